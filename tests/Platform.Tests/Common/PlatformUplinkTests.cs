using System.Text.Json;
using Backend.Storage;
using Platform.Common;
using Platform.GameAnalytics;

namespace Platform.Tests.Common;

public sealed class PlatformUplinkTests
{
    [Fact]
    public void Traffic_reaches_the_stand_in_server_in_batches_and_is_stored()
    {
        using var server = BackendHost.Start();
        using var s = new StandIns(serverUrl: server.BaseUrl);
        s.Remote.LogEvent("level_started");
        s.GameAnalytics.Initialize();
        s.GameAnalytics.SendProgressionEvent(ProgressionStatus.Complete, "level_07");
        var uplink = s.World.RequireService<PlatformUplink>();

        s.Host.WaitForOutsideWork = true;
        // Sent counts records, not batches: the logged event, the session start that Initialize
        // causes, and the progression make 3.
        Assert.True(s.Host.Until(() => uplink.Sent == 3, 600));
        var stored = server.Service<IPlatformTrafficStore>().Latest(10);
        // Latest lists the newest first, so the names come in the reverse of the order they were
        // raised.
        Assert.Equal(new[] { "progression complete", "session start", "level_started" }, stored.Select(r => r.Name));
        Assert.Equal("level_07", stored[0].Detail);
        Assert.All(stored, r => Assert.Equal(s.World.App.PackageId, r.App));
    }

    [Theory]
    [InlineData("hang")]
    [InlineData("refused")]
    [InlineData("down")]
    public void A_server_that_hangs_refuses_or_is_down_never_holds_up_a_frame(string how)
    {
        // "down" has no server, and its address below is a port nobody listens on.
        using var server = how switch
        {
            "hang" => LoopbackServer.Answering(200, "OK", "{}", hold: true),
            "refused" => LoopbackServer.Answering(500, "Internal Server Error", "{}"),
            _ => null,
        };
        var url = server?.Url("") ?? $"http://127.0.0.1:{LoopbackServer.ClosedPort()}";
        using var s = new StandIns(serverUrl: url);
        var uplink = s.World.RequireService<PlatformUplink>();
        var framesWhileSending = 0;
        // Frames are numbered from 0, so after 600 of them the counter reads 599. An event in each
        // one keeps giving the uplink something to send.
        for (var frame = 0; frame < 600; frame++)
        {
            s.Remote.LogEvent("e" + frame);
            s.Host.Frame();
            if (uplink.InFlight) framesWhileSending++;
        }
        // ten seconds of frames ran one after another while batches were out, none of them waiting for one
        Assert.Equal(599, s.World.Frame);
        Assert.Equal(0, uplink.Sent);
        Assert.True(uplink.Queued + uplink.Dropped > 0);
        // Only the held answer keeps a batch out for long. The other two can fail within a few
        // frames, so their count proves nothing.
        if (how == "hang") Assert.True(framesWhileSending > 100, $"{framesWhileSending} frames ran while a batch was out");
        server?.Release();
    }

    [Fact]
    public void An_answer_that_never_ends_is_not_read_past_its_limit_and_the_batch_waits_for_the_next_send()
    {
        // The cap lies far above the 16 MB checked below, so a client that kept reading would show
        // up in Written.
        using var server = new HostileServer(_ => HostileAnswer.EndlessChunked(), maxBytesPerAnswer: 256L * 1024 * 1024);
        using var s = new StandIns(serverUrl: server.Url());
        var uplink = s.World.RequireService<PlatformUplink>();
        s.Remote.LogEvent("level_started");
        s.Host.WaitForOutsideWork = true;

        Assert.True(s.Host.Until(() => uplink.FailedSends > 0 && !uplink.InFlight, 600));

        Assert.Equal(0, uplink.Sent);
        Assert.Equal(1, uplink.Queued);
        // The bound is looser than the client's own 65536 bytes, because a server can write into
        // socket buffers what the client never reads.
        Assert.InRange(server.Written, 0, 16L * 1024 * 1024);
        Assert.Single(s.World.Console.Texts, l => l.StartsWith("Platform traffic: the server's answer was refused (Response larger than 65536 bytes)", StringComparison.Ordinal));
    }

    [Fact]
    public void Records_beyond_the_queue_limit_drop_the_oldest()
    {
        using var s = new StandIns(serverUrl: $"http://127.0.0.1:{LoopbackServer.ClosedPort()}");
        var uplink = s.World.RequireService<PlatformUplink>();
        s.World.Network.Offline = true;
        // Add trims the queue itself, as no frame runs here: MaxQueued + 5 records leave MaxQueued
        // queued and 5 dropped.
        for (var i = 0; i < PlatformUplink.MaxQueued + 5; i++) uplink.Add("analytics", "e" + i);
        Assert.Equal(PlatformUplink.MaxQueued, uplink.Queued);
        Assert.Equal(5, uplink.Dropped);
    }

    [Fact]
    public void A_batch_has_the_wire_form_the_server_reads()
    {
        using var s = new StandIns(serverUrl: "http://127.0.0.1:1");
        var uplink = s.World.RequireService<PlatformUplink>();
        var at = new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);
        // One record carries revenue and one has null, which must come back as null and not as 0.
        // The server's own parser reads the text, so a change of form on either side fails here.
        var json = uplink.Serialise([new TrafficRecord("attribution", "event", "token t", 0.7, "EUR", at), new TrafficRecord("review", "request", "", null, "", at)]);
        var (batch, error) = Backend.PlatformTraffic.TrafficParser.Parse(System.Text.Encoding.UTF8.GetBytes(json));
        Assert.True(batch is not null, error);
        Assert.Equal(0.7, batch!.Records[0].Revenue);
        Assert.Null(batch.Records[1].Revenue);
        Assert.Equal(at, batch.Records[0].At.UtcDateTime);
        Assert.Equal(JsonValueKind.Object, JsonDocument.Parse(json).RootElement.ValueKind);
    }

    [Fact]
    public void Without_a_server_url_nothing_is_queued_for_the_dashboard()
    {
        using var s = new StandIns();
        s.Remote.LogEvent("x");
        // Without an address the uplink isn't registered at all, so LogEvent has to work with none
        // present.
        Assert.Null(s.World.GetService<PlatformUplink>());
    }
}
