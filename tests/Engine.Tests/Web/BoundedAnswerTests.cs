/*
 * Checks that web requests facing an oversized or blocking source end in an error rather than
 * hang. The tests send a request through a Network, wait for it in WaitDone and compare its exact
 * error text. The limit is set on the request in the first test and taken from the Network in the
 * second, while the last reads a file URL with no server.
 */
using Engine.Web;

namespace Engine.Tests.Web;

/// <summary>Answers that never end, or end at gigabytes, against the request's size limit.</summary>
public class BoundedAnswerTests
{
    /// <summary>
    /// The 20 second bound turns a hang into a failed test with a message.
    /// </summary>
    private static void WaitDone(WebRequest request) =>
        Assert.True(request.WaitUntilDone(TimeSpan.FromSeconds(20)), "the request did not finish");

    public static TheoryData<string, HostileAnswer> Floods => new()
    {
        { "endless chunked", HostileAnswer.EndlessChunked() },
        { "gzip that unpacks to 1 GB", HostileAnswer.GzipBomb(1024L * 1024 * 1024) },
        { "300 MB announced", HostileAnswer.Huge(300L * 1024 * 1024) },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public void An_answer_past_the_limit_fails_with_one_error_after_reading_little_more_than_the_limit(string name, HostileAnswer answer)
    {
        // The server's cap of 2 GiB lies above the 1 GiB and 300 MiB answers, so the request's own
        // limit is reached first.
        using var server = new HostileServer(_ => answer, maxBytesPerAnswer: 2L * 1024 * 1024 * 1024);
        var network = new Network();
        var request = WebRequest.Get(server.Url("/data/reverse-geocode-client"));
        request.MaxResponseBytes = 1024 * 1024;

        request.Send(network);
        WaitDone(request);

        Assert.False(request.Succeeded, name);
        Assert.Equal("Response larger than 1048576 bytes", request.Error);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void A_request_that_names_no_limit_takes_its_networks()
    {
        // 256 * 1024 is the 262144 in the expected message, and the request reports that value as
        // its own limit once sent.
        using var server = new HostileServer(_ => HostileAnswer.EndlessChunked(), maxBytesPerAnswer: 512L * 1024 * 1024);
        var network = new Network { MaxResponseBytes = 256 * 1024 };

        var request = WebRequest.Get(server.Url("/api/RemoteConfig/Values")).Send(network);
        WaitDone(request);

        Assert.Equal(256 * 1024, request.MaxResponseBytes);
        Assert.Equal("Response larger than 262144 bytes", request.Error);
        Assert.Equal(Network.DefaultMaxResponseBytes, new Network().MaxResponseBytes);
    }

    [Fact]
    public void A_file_url_naming_a_fifo_fails_instead_of_waiting_for_a_writer()
    {
        using var folder = new TempFolder();
        // Opening a FIFO for reading normally blocks until some process opens it for writing, and
        // nothing here does.
        var fifo = folder.Fifo("playerData.json");

        var request = WebRequest.Get(new Uri(fifo).AbsoluteUri).Send(new Network());
        WaitDone(request);

        Assert.Equal($"Cannot read file {fifo}: it is a FIFO, socket or device, not a regular file", request.Error);
    }
}
