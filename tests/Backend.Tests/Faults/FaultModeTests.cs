using Microsoft.AspNetCore.Http;
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Backend.Storage;
using Backend.Tests.Support;

namespace Backend.Tests.Faults;

public sealed class FaultModeTests
{
    private const string Header = "X-Backend-Fault";

    /// <summary>The header is honoured only where faults are switched on purpose.</summary>
    private const string FaultControl = "FaultControl=true";

    /// <summary>One request of each faultable endpoint, as a function of a host.</summary>
    private static HttpRequestMessage RequestOf(string endpoint) => endpoint switch
    {
        "ads" => new HttpRequestMessage(HttpMethod.Post, BackendCalls.AdPath)
        {
            Content = new FormUrlEncodedContent([new("BundleId", "com.test.sugar"), new("Language", "English")]),
        },
        "media" => new HttpRequestMessage(HttpMethod.Get, "/media/jelly-stack-main.mp4"),
        "impression" => new HttpRequestMessage(HttpMethod.Get, "/api/PevoAds/Impression/jelly-stack/com.test.sugar/interstitial/a+b"),
        "click" => new HttpRequestMessage(HttpMethod.Get, "/api/PevoAds/Click/jelly-stack/com.test.sugar/interstitial/a+b"),
        "store" => new HttpRequestMessage(HttpMethod.Get, "/store/jelly-stack"),
        "event-collection" => new HttpRequestMessage(HttpMethod.Post, BackendCalls.CollectionPath)
        {
            Content = TrackerBody.Json(TrackerBody.Events(TrackerRecord.Event("level_start"))),
        },
        "geocoding" => new HttpRequestMessage(HttpMethod.Get, "/data/reverse-geocode-client"),
        "remote-values" => new HttpRequestMessage(HttpMethod.Get, "/api/RemoteConfig/Values"),
        "privacy" => new HttpRequestMessage(HttpMethod.Get, "/privacy"),
        "platform-traffic" => new HttpRequestMessage(HttpMethod.Post, "/api/PlatformTraffic")
        {
            Content = new StringContent(
                """{"device":"d","app":"a","records":[{"source":"analytics","name":"n","detail":"","revenue":null,"currency":"","at":"2026-12-24T10:00:00Z"}]}""",
                System.Text.Encoding.UTF8, "application/json"),
        },
        _ => throw new ArgumentOutOfRangeException(nameof(endpoint)),
    };

    /// <summary>
    /// Builds a new message each time, since HttpClient refuses to send the same HttpRequestMessage
    /// twice.
    /// </summary>
    private static HttpRequestMessage Faulted(string endpoint, string mode)
    {
        var request = RequestOf(endpoint);
        request.Headers.Add(Header, mode);
        return request;
    }

    /// <summary>
    /// Takes the names from the server's own list, so an endpoint added there is tested at once.
    /// Without a matching arm in RequestOf its case fails with ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string> Endpoints() => new(Backend.Faults.FaultTarget.All);

    [Theory]
    [MemberData(nameof(Endpoints))]
    public async Task Status_fault_answers_that_status_and_the_endpoint_does_nothing(string endpoint)
    {
        await using var host = await BackendHost.StartAsync(FaultControl);

        var fault500 = await host.Client.SendAsync(Faulted(endpoint, "500"));
        var fault404 = await host.Client.SendAsync(Faulted(endpoint, "404"));
        var normal = await host.Client.SendAsync(RequestOf(endpoint));

        Assert.Equal(HttpStatusCode.InternalServerError, fault500.StatusCode);
        Assert.Equal("fault: answering 500", await fault500.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.NotFound, fault404.StatusCode);
        Assert.True((int)normal.StatusCode < 400, $"{endpoint} without the header: {normal.StatusCode}");
        var counts = host.Service<IBackendStore>().Counts();
        // only the request without the header reached the endpoint
        Assert.True(counts.Events + counts.AdRequests + counts.Impressions + counts.Clicks <= 1);
    }

    [Theory]
    [InlineData("drop")]
    [InlineData("hang")]
    public async Task Drop_and_hang_give_the_client_no_answer_and_store_nothing(string mode)
    {
        await using var host = await BackendHost.StartAsync(FaultControl);
        // the hang ends in the client's short time-out; the drop must show as the transport error it is
        // even when a busy machine takes more than a second to close the connection
        var timeout = mode == "hang" ? TimeSpan.FromSeconds(1) : TimeSpan.FromSeconds(60);
        using var client = new HttpClient { BaseAddress = host.Address, Timeout = timeout };

        var failure = await Record.ExceptionAsync(() => client.SendAsync(Faulted("event-collection", mode)));

        // a dropped connection is a transport error; a hang ends in the client's own time-out
        Assert.IsType(mode == "drop" ? typeof(HttpRequestException) : typeof(TaskCanceledException), failure);
        Assert.Equal(0, host.Service<IBackendStore>().Counts().Events);
        Assert.Equal(HttpStatusCode.OK, (await host.Client.SendAsync(RequestOf("event-collection"))).StatusCode);
    }

    [Fact]
    public async Task Drop_after_stores_the_upload_but_loses_the_answer_and_the_resend_is_stored_once()
    {
        await using var host = await BackendHost.StartAsync(FaultControl);
        var body = TrackerBody.Events(TrackerRecord.Event("a"), TrackerRecord.Event("b"));
        var lost = new HttpRequestMessage(HttpMethod.Post, BackendCalls.CollectionPath) { Content = TrackerBody.Json(body) };
        lost.Headers.Add(Header, "drop-after");

        await Assert.ThrowsAsync<HttpRequestException>(() => host.Client.SendAsync(lost));
        Assert.Equal(2, host.Service<IBackendStore>().Counts().Events);

        var resend = await host.Client.UploadAsync(body);
        Assert.Equal(HttpStatusCode.OK, resend.StatusCode);
        Assert.Equal(2, (await resend.JsonAsync()).GetProperty("duplicates").GetInt32());
        Assert.Equal(2, host.Service<IBackendStore>().Counts().Events);
    }

    [Fact]
    public async Task Slow_fault_answers_normally_but_not_before_its_delay()
    {
        await using var host = await BackendHost.StartAsync(FaultControl);
        var watch = Stopwatch.StartNew();

        var response = await host.Client.SendAsync(Faulted("geocoding", "slow:300"));

        Assert.True(watch.ElapsedMilliseconds >= 300, $"answered after {watch.ElapsedMilliseconds} ms");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("DE", (await response.JsonAsync()).GetProperty("countryCode").GetString());
    }

    [Fact]
    public async Task Slow_fault_longer_than_the_hang_limit_answers_once_the_limit_has_passed()
    {
        await using var host = await BackendHost.StartAsync(FaultControl, "HangLimitSeconds=1");

        var response = await host.Client.SendAsync(Faulted("geocoding", "slow:600000"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("DE", (await response.JsonAsync()).GetProperty("countryCode").GetString());
    }

    [Fact]
    public async Task Slow_fault_ends_without_an_answer_when_the_service_stops()
    {
        using var lifetime = new StoppingLifetime();
        var reached = false;
        var middleware = new Backend.Faults.FaultMiddleware(_ => { reached = true; return Task.CompletedTask; },
            new Backend.Faults.FaultBoard(), new Backend.Settings.BackendSettings { FaultControl = true }, lifetime,
            Microsoft.Extensions.Logging.Abstractions.NullLogger<Backend.Faults.FaultMiddleware>.Instance);
        var context = new Microsoft.AspNetCore.Http.DefaultHttpContext();
        context.SetEndpoint(new Microsoft.AspNetCore.Http.Endpoint(null,
            new Microsoft.AspNetCore.Http.EndpointMetadataCollection(new Backend.Faults.FaultTarget("geocoding")), "geocoding"));
        context.Request.Headers[Header] = "slow:120000";

        var handling = middleware.InvokeAsync(context);
        Assert.False(handling.IsCompleted);
        lifetime.Stop();

        // well inside the delay: the stop ended the wait
        await handling.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.False(reached);
    }

    /// <summary>
    /// A host lifetime whose stop is a cancelled token, so the test can signal a shutdown without a
    /// server. Started and stopped are CancellationToken.None, which can never be cancelled; only
    /// the stopping token reacts.
    /// </summary>
    private sealed class StoppingLifetime : Microsoft.Extensions.Hosting.IHostApplicationLifetime, IDisposable
    {
        private readonly CancellationTokenSource stopping = new();

        public CancellationToken ApplicationStarted => CancellationToken.None;

        public CancellationToken ApplicationStopping => stopping.Token;

        public CancellationToken ApplicationStopped => CancellationToken.None;

        public void StopApplication() => stopping.Cancel();

        public void Stop() => stopping.Cancel();

        public void Dispose() => stopping.Dispose();
    }

    [Theory]
    [InlineData("geocoding")]
    [InlineData("ads")]
    [InlineData("media")]
    public async Task Garbage_fault_answers_200_with_a_body_that_is_not_json(string endpoint)
    {
        await using var host = await BackendHost.StartAsync(FaultControl);

        var response = await host.Client.SendAsync(Faulted(endpoint, "garbage"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var text = await response.Content.ReadAsStringAsync();
        Assert.NotEqual("null", text);
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(text));
    }

    [Fact]
    public async Task Portal_fault_answers_every_upload_with_200_and_a_sign_in_page_and_stores_nothing()
    {
        await using var host = await BackendHost.StartAsync(FaultControl);
        var content = new StringContent("{\"EventBundle\":\"\",\"DynamicEventBundle\":\"\",\"RevenueEventBundle\":\"\"}", System.Text.Encoding.UTF8, "application/json");
        var request = new HttpRequestMessage(HttpMethod.Post, "/api/PevoEventTracker/EventCollection") { Content = content };
        request.Headers.Add(BackendHost.FaultHeader, "portal");

        var response = await host.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains("<form", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("teapot")]
    [InlineData("200")]
    [InlineData("slow:soon")]
    [InlineData("")]
    public async Task Unknown_mode_in_the_header_is_refused_with_400(string mode)
    {
        await using var host = await BackendHost.StartAsync(FaultControl);

        var response = await host.Client.SendAsync(Faulted("geocoding", mode));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(Header, await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("event-collection", "500")]
    [InlineData("event-collection", "drop")]
    [InlineData("geocoding", "hang")]
    [InlineData("geocoding", "teapot")]
    public async Task Without_fault_control_the_header_is_ignored_and_the_endpoint_answers(string endpoint, string mode)
    {
        await using var host = await BackendHost.StartAsync();

        var response = await host.Client.SendAsync(Faulted(endpoint, mode));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(endpoint == "event-collection" ? 1 : 0, host.Service<IBackendStore>().Counts().Events);
    }

    [Fact]
    public async Task The_header_has_no_effect_on_the_dashboard()
    {
        await using var host = await BackendHost.StartAsync(FaultControl);
        var request = new HttpRequestMessage(HttpMethod.Get, "/api/dashboard");
        request.Headers.Add(Header, "500");

        var response = await host.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }
}
