using Platform.Attribution;
using Platform.Settings;

namespace Platform.Tests.Attribution;

public sealed class AttributionStandInTests
{
    [Fact]
    public void The_advertising_id_arrives_on_the_main_thread_inside_a_frame_after_its_latency()
    {
        using var s = new StandIns(new PlatformSettings { AttributionAdvertisingId = "11111111-2222-3333-4444-555555555555", AttributionIdSeconds = 0.3 });
        var mainThread = Environment.CurrentManagedThreadId;
        string? id = null;
        int? thread = null;
        long? frame = null;
        s.Host.Frame();
        s.Attribution.RequestAdvertisingId(answer =>
        {
            id = answer;
            thread = Environment.CurrentManagedThreadId;
            frame = s.World.Frame;
        });
        // No frame has run since the request, so this is the frame it was made in, and the null id
        // shows that the answer does not come inside the call.
        var asked = s.World.Frame;
        Assert.Null(id);
        s.Host.Seconds(0.25);
        Assert.Null(id);
        s.Host.Seconds(0.1);
        Assert.Equal("11111111-2222-3333-4444-555555555555", id);
        Assert.Equal(mainThread, thread);
        // At 60 frames a second 0.3 s is 18 frames, which falls between the checks after 15 frames
        // (0.25 s) and 21 frames (0.35 s).
        Assert.Equal(asked + 18, frame);
    }

    [Fact]
    public void Start_keeps_the_configuration_and_events_before_it_wait_for_it()
    {
        using var uplinkServer = LoopbackServer.Answering(200, "OK", "{}");
        // The server url is needed for the uplink to exist at all; RequireService below depends on
        // it.
        using var s = new StandIns(serverUrl: uplinkServer.Url(""));
        var early = new AttributionEvent("tok-early");
        s.Attribution.TrackEvent(early);
        var config = new AttributionConfig("app-token", AttributionEnvironment.Production, allowSuppressLogLevel: false)
        {
            LogLevel = AttributionLogLevel.Suppress,
            SendInBackground = false,
            EventBufferingEnabled = false,
            LaunchDeferredDeeplink = true,
        };
        s.Attribution.Start(config);
        var paid = new AttributionEvent("tok-revenue") { TransactionId = "tx-1" };
        paid.SetRevenue(0.7, "EUR");
        s.Attribution.TrackEvent(paid);

        Assert.Same(config, s.Attribution.Config);
        var start = s.Attribution.Journal.Last("Start")!;
        Assert.Equal(new[] { "app-token", "Production", "false", "Suppress", "false", "false", "true" }, start.Arguments);
        Assert.Equal(new[] { "tok-early", "tok-revenue" }, s.Attribution.Events.Select(e => e.EventToken));
        var uplink = s.World.RequireService<Platform.Common.PlatformUplink>();
        // The queue holds one record more than the two tracked events, and none has left it, as
        // the test runs no frame after tracking them.
        Assert.Equal(3, uplink.Queued);
    }
}
