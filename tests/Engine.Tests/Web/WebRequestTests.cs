/*
 * Runs WebRequest against a small HTTP server on the loopback address, whose handler decides the
 * reply and which records what it received. Most tests follow one path: build a request, send it
 * on a network, wait for the end, then check both the request's result and what the server saw.
 * Requests that fail before any transport starts are checked straight after Send, without waiting,
 * because being done at that point is part of the contract. File urls and the choice of time limit
 * are covered here as well.
 */
using System.Text;
using Engine.Web;

namespace Engine.Tests.Web;

public class WebRequestTests
{
    // a transport wait, bounded in real time
    private static void WaitDone(WebRequest request) =>
        Assert.True(request.WaitUntilDone(TimeSpan.FromSeconds(10)), "the request did not finish");

    /// <summary>
    /// Shared by the tests, so it must stay unchanged; a test that goes offline makes its own
    /// network.
    /// </summary>
    private static readonly Network Online = new();

    [Fact]
    public void Get_delivers_the_body_as_text_and_bytes()
    {
        var json = "{\"countryName\":\"Türkiye\",\"countryCode\":\"TR\"}";
        // The body starts with the three bytes of the UTF-8 byte-order mark. Text drops them,
        // while Bytes keeps the body exactly as sent.
        var body = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes(json)).ToArray();
        using var server = new LoopbackServer(_ => new Reply(200, "OK", body));

        var request = WebRequest.Get(server.Url("/data/reverse-geocode-client")).Send(Online);
        WaitDone(request);

        Assert.Null(request.Error);
        Assert.True(request.Succeeded);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(json, request.Text); // without the byte-order mark
        Assert.Equal(body, request.Bytes);
        var seen = Assert.Single(server.Requests);
        Assert.Equal(("GET", "/data/reverse-geocode-client"), (seen.Method, seen.Target));
        Assert.Empty(seen.Body);
    }

    [Fact]
    public void Binary_bodies_arrive_unchanged()
    {
        // All 256 byte values followed by 70,000 zeros: this is not valid UTF-8, so a detour
        // through text would damage it.
        var bytes = Enumerable.Range(0, 256).Select(i => (byte)i).Concat(new byte[70_000]).ToArray();
        using var server = new LoopbackServer(_ => new Reply(200, "OK", bytes));

        var request = WebRequest.Get(server.Url("/icon.png")).Send(Online);
        WaitDone(request);

        Assert.True(request.Succeeded);
        Assert.Equal(bytes, request.Bytes);
    }

    /// <summary>
    /// The limit is inclusive: 1000 bytes pass a limit of 1000 and fail one of 999.
    /// </summary>
    [Theory]
    [InlineData(1000, 999, false)]
    [InlineData(1000, 1000, true)]
    [InlineData(100_000, 70_000, false)]
    public void A_body_above_the_size_limit_fails_the_request(int size, long limit, bool passes)
    {
        using var server = new LoopbackServer(_ => new Reply(200, "OK", new byte[size]));

        var request = WebRequest.Get(server.Url("/big.mp4"));
        // The limit has to be in place before Send starts the transfer.
        request.MaxResponseBytes = limit;
        request.Send(Online);
        WaitDone(request);

        Assert.Equal(passes, request.Succeeded);
        if (passes) Assert.Equal(size, request.Bytes.Length);
        else
        {
            Assert.Equal($"Response larger than {limit} bytes", request.Error);
            // No partial body is handed out when the limit is passed.
            Assert.Empty(request.Bytes);
        }
    }

    [Fact]
    public void Empty_body_gives_empty_text_and_bytes()
    {
        using var server = new LoopbackServer(_ => new Reply(200, "OK", []));

        var request = WebRequest.Get(server.Url("/")).Send(Online);
        // Text can be read while the request is still running and is empty then, not null.
        Assert.Equal("", request.Text);
        WaitDone(request);

        Assert.True(request.Succeeded);
        Assert.Equal("", request.Text);
        Assert.Empty(request.Bytes);
    }

    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    [InlineData(400, "Bad Request")]
    public void Http_error_statuses_fail_with_the_status_line(int code, string reason)
    {
        using var server = new LoopbackServer(_ => new Reply(code, reason, Encoding.UTF8.GetBytes("nope")));

        var request = WebRequest.Get(server.Url("/api/PevoAds/GetAd")).Send(Online);
        WaitDone(request);

        Assert.False(request.Succeeded);
        Assert.Equal($"HTTP/1.1 {code} {reason}", request.Error);
        Assert.Equal(code, request.ResponseCode);
        // The body of an error reply stays readable, although the request counts as failed.
        Assert.Equal("nope", request.Text);
    }

    [Fact]
    public void Refused_connection_fails_with_an_error_text()
    {
        var request = WebRequest.Get($"http://127.0.0.1:{LoopbackServer.ClosedPort()}/x").Send(Online);
        WaitDone(request);

        Assert.False(request.Succeeded);
        // The wording comes from the system and differs between platforms, so the test asks just
        // for some text.
        Assert.False(string.IsNullOrWhiteSpace(request.Error));
        // A code of 0 means that no HTTP answer arrived.
        Assert.Equal(0, request.ResponseCode);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void A_server_that_never_answers_runs_into_the_time_limit()
    {
        // A null reply leaves the connection open without an answer.
        using var server = new LoopbackServer(_ => null);
        var request = WebRequest.Get(server.Url("/slow"));
        // Far below the 10 seconds WaitDone allows, so it is the request's own limit that ends it.
        request.Timeout = TimeSpan.FromMilliseconds(300);

        request.Send(Online);
        WaitDone(request);

        Assert.False(request.Succeeded);
        Assert.Contains("timed out", request.Error);
        Assert.Equal(0, request.ResponseCode);
        // The request reached the server once: a timeout is not retried.
        Assert.Single(server.Requests);
    }

    [Fact]
    public void Send_returns_at_once_and_abort_ends_the_request()
    {
        using var server = new LoopbackServer(_ => null);
        var request = WebRequest.Get(server.Url("/slow"));

        request.Send(Online);
        // The server does not answer, so this can't fail because of a quick reply.
        Assert.False(request.IsDone);
        // Waits until the server has the request, so that Abort hits one that is really under way.
        Assert.True(server.WaitForRequests(1, TimeSpan.FromSeconds(10)));
        request.Abort();

        // Abort completes the request within the call, so there is no wait here.
        Assert.True(request.IsDone);
        Assert.False(request.Succeeded);
        Assert.Contains("abort", request.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Form_post_sends_the_fields_url_encoded_in_order()
    {
        using var server = new LoopbackServer(_ => Reply.Ok("null"));
        // A list of pairs, because the order of the fields is part of what is checked.
        var fields = new List<KeyValuePair<string, string>>
        {
            new("BundleId", "com.pevo.sugar"),
            new("Language", "English"),
            new("q", "a b&c=d/ü"),
        };

        var request = WebRequest.PostForm(server.Url("/api/PevoAds/GetAd"), fields).Send(Online);
        WaitDone(request);

        Assert.True(request.Succeeded);
        Assert.Equal("null", request.Text);
        var seen = Assert.Single(server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("application/x-www-form-urlencoded", seen.Headers["Content-Type"]);
        // A space becomes a plus sign, the reserved characters are percent-encoded, and ü turns
        // into its two UTF-8 bytes, %C3%BC.
        Assert.Equal("BundleId=com.pevo.sugar&Language=English&q=a+b%26c%3Dd%2F%C3%BC", seen.BodyText);
    }

    [Fact]
    public void Raw_post_sends_the_bytes_and_headers()
    {
        using var server = new LoopbackServer(_ => Reply.Ok(""));
        // JSON holding escaped JSON: a second round of escaping on the way would change these
        // bytes.
        var body = Encoding.UTF8.GetBytes("{\"EventBundle\":\"{\\\"GameEventList\\\":[]}\",\"DynamicEventBundle\":\"\"}");
        // Content-Type describes the body and X-Trace is a plain header, yet callers pass both in
        // the same dictionary.
        var headers = new Dictionary<string, string>
        {
            ["Content-Type"] = "application/json",
            ["X-Trace"] = "abc",
        };

        var request = WebRequest.PostRaw(server.Url("/api/PevoEventTracker/EventCollection"), body, headers).Send(Online);
        WaitDone(request);

        Assert.True(request.Succeeded);
        var seen = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/api/PevoEventTracker/EventCollection"), (seen.Method, seen.Target));
        Assert.Equal("application/json", seen.Headers["Content-Type"]);
        Assert.Equal("abc", seen.Headers["X-Trace"]);
        Assert.Equal(body, seen.Body);
    }

    [Fact]
    public void A_header_value_with_a_line_break_fails_the_request_instead_of_splitting_it()
    {
        using var server = new LoopbackServer(_ => Reply.Ok(""));
        // Written out as it stands, this value would end its line and start a second header.
        var headers = new Dictionary<string, string> { ["X-Trace"] = "a\r\nX-Injected: 1" };

        var request = WebRequest.PostRaw(server.Url("/x"), [1], headers).Send(Online);
        WaitDone(request);

        Assert.False(request.Succeeded);
        // The error names the header at fault, and nothing has reached the server.
        Assert.Contains("X-Trace", request.Error);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void File_urls_are_read_from_disk_also_offline()
    {
        using var folder = new TempFolder();
        // The space in the name becomes %20 in the url, so reading the file has to decode the
        // path.
        var path = folder.File("player data.json");
        File.WriteAllText(path, "{\"level\":1}");
        var url = new Uri(path).AbsoluteUri;
        // Offline blocks http requests but not files on disk.
        var offline = new Network { Offline = true };

        var request = WebRequest.Get(url).Send(offline);
        WaitDone(request);

        Assert.Null(request.Error);
        Assert.Equal("{\"level\":1}", request.Text);
    }

    [Fact]
    public void A_missing_file_fails()
    {
        using var folder = new TempFolder();
        var request = WebRequest.Get(new Uri(folder.File("absent.json")).AbsoluteUri).Send(Online);
        WaitDone(request);

        Assert.False(request.Succeeded);
        Assert.Contains("absent.json", request.Error);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void Offline_http_requests_fail_at_once_without_contacting_the_server()
    {
        using var server = new LoopbackServer(_ => Reply.Ok("x"));
        var network = new Network { Offline = true };

        var request = WebRequest.Get(server.Url("/x")).Send(network);

        // There is no wait: an offline request is done when Send returns.
        Assert.True(request.IsDone);
        Assert.Equal("offline", request.Error);
        Assert.Empty(server.Requests);
        Assert.Equal(NetworkReach.None, network.Reach);
        Assert.False(network.IsReachable);

        // The switch is read at each Send, so the same network works again without being rebuilt.
        network.Offline = false;
        Assert.Equal(NetworkReach.LocalNetwork, network.Reach);
        var again = WebRequest.Get(server.Url("/x")).Send(network);
        WaitDone(again);
        Assert.True(again.Succeeded);
    }

    /// <summary>
    /// The rooted path has no scheme. On Unix, Uri can read such a path as a file url, so this case
    /// pins down that the scheme must be written out.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("/tmp/playerData.json")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("javascript:alert(1)")]
    public void Unusable_urls_fail_at_once(string url)
    {
        var request = WebRequest.Get(url).Send(Online);

        Assert.True(request.IsDone);
        Assert.False(request.Succeeded);
        Assert.False(string.IsNullOrWhiteSpace(request.Error));
    }

    [Fact]
    public void A_request_takes_its_world_networks_time_limit_when_sent_unless_it_names_its_own()
    {
        using var world = new Engine.Core.World();
        // Being offline ends the requests at once, so their time limits can be read without a
        // server.
        world.Network.Offline = true;
        world.Network.RequestTimeout = TimeSpan.FromSeconds(45);
        var own = WebRequest.Get("http://127.0.0.1/");
        own.Timeout = TimeSpan.FromSeconds(5);

        // An unsent request shows the default of 30 seconds. Sending it through the world gives it
        // the world network's 45, while the limit of 5 set by hand is kept.
        Assert.Equal(TimeSpan.FromSeconds(30), WebRequest.Get("http://127.0.0.1/").Timeout);
        Assert.Equal(TimeSpan.FromSeconds(45), world.Send(WebRequest.Get("http://127.0.0.1/")).Timeout);
        Assert.Equal(TimeSpan.FromSeconds(5), world.Send(own).Timeout);
        Assert.Equal(TimeSpan.FromSeconds(30), new Network().RequestTimeout);
    }
}
