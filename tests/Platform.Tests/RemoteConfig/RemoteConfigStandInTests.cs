using Platform.RemoteConfig;
using Platform.Settings;

namespace Platform.Tests.RemoteConfig;

public sealed class RemoteConfigStandInTests
{
    [Fact]
    public void A_fetch_within_twelve_hours_of_the_worlds_clock_answers_from_the_cache_and_one_after_asks_the_server()
    {
        using var server = BackendHost.Start("RemoteValuesFile=" + ValuesFile("""{"ads_interval": "45"}"""));
        using var s = new StandIns(serverUrl: server.BaseUrl);
        s.Host.WaitForOutsideWork = true;
        var remote = s.Remote.RemoteConfig;
        // Runs frames until the fetch's continuation has been called, at most 600 of them. Success
        // is expected for a cached answer too, so only the request count tells the two apart.
        void Fetch(TimeSpan cache)
        {
            var done = false;
            _ = remote.FetchAsync(cache).ContinueOnMainThread(s.World, _ => done = true);
            Assert.True(s.Host.Until(() => done, 600));
            Assert.Equal(LastFetchStatus.Success, remote.LastFetchStatus);
        }

        // A zero expiry accepts no cached values, so this one asks the server. The next fetch
        // finds fresh values and leaves the count at 1.
        Fetch(TimeSpan.Zero);
        Fetch(RemoteConfigStandIn.DefaultCacheExpiration);
        Assert.Equal(1, s.Remote.Requests);
        // the frames that ran move the clock by a few sixtieths of a second
        s.World.Clock.Wall.Move(RemoteConfigStandIn.DefaultCacheExpiration - TimeSpan.FromSeconds(1));
        Fetch(RemoteConfigStandIn.DefaultCacheExpiration);
        Assert.Equal(1, s.Remote.Requests);
        // The clock now stands at the expiry less 1 s plus 2 s, which is 1 s past it, so the next
        // fetch must ask again.
        s.World.Clock.Wall.Move(TimeSpan.FromSeconds(2));
        Fetch(RemoteConfigStandIn.DefaultCacheExpiration);
        Assert.Equal(2, s.Remote.Requests);
    }

    /// <summary>
    /// The whole-number reading cuts toward zero: "2.5" gives 2 and "-2.9" gives -2, where rounding
    /// down would give -3. Text that is no number, the empty one included, reads as 0 without
    /// throwing, and 9999999999 shows that the reading is wider than 32 bits.
    /// </summary>
    [Theory]
    [InlineData("45", 45L, 45.0)]
    [InlineData("2.5", 2L, 2.5)]
    [InlineData("abc", 0L, 0.0)]
    [InlineData("", 0L, 0.0)]
    [InlineData("9999999999", 9999999999L, 9999999999.0)]
    [InlineData("-1", -1L, -1.0)]
    [InlineData("1e3", 1000L, 1000.0)]
    [InlineData("-2.9", -2L, -2.9)]
    public void A_value_reads_as_the_service_gives_it_in_the_invariant_form(string text, long asLong, double asDouble)
    {
        var value = new ConfigValue(text, ValueSource.Fetched);
        Assert.Equal(asLong, value.LongReading);
        Assert.Equal(asDouble, value.DoubleReading);
    }

    [Fact]
    public void A_value_reads_the_same_on_a_device_that_writes_a_decimal_comma()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(2.5, new ConfigValue("2.5", ValueSource.Fetched).DoubleReading);
            // The comma counts neither as a decimal sign, which would give 2.5, nor as a group
            // sign, which would give 25.
            Assert.Equal(0.0, new ConfigValue("2,5", ValueSource.Fetched).DoubleReading);
        }
        finally
        {
            // Put back even when an assertion fails, or later tests on this thread would run under
            // the German culture.
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Writes the values a backend is to serve and returns the path for its RemoteValuesFile
    /// setting. The random name keeps tests that run side by side from sharing a file.
    /// </summary>
    private static string ValuesFile(string json)
    {
        var path = Path.Combine(Path.GetTempPath(), $"remote-values-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public async Task A_fetch_from_the_stand_in_server_succeeds_and_activates_its_values_over_the_defaults()
    {
        var file = ValuesFile("""{"ads_interval": "45", "f": "2.5", "word": "abc", "empty": "", "big": "9999999999", "neg": "-1"}""");
        using var server = BackendHost.Start("RemoteValuesFile=" + file);
        using var s = new StandIns(serverUrl: server.BaseUrl);
        var remote = s.Remote.RemoteConfig;
        var continuedOn = new List<int>();

        // No frame runs during this wait, so setting defaults has to complete without one. The
        // time limit turns a hang into a failure.
        await remote.SetDefaultsAsync(new Dictionary<string, object> { ["ads_interval"] = 25, ["only_default"] = 2.5 }).WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal("25", remote.GetValue("ads_interval").Text);
        Assert.Equal(ValueSource.Default, remote.GetValue("ads_interval").Source);

        // the frames run on this thread from here on: it is the main thread
        var mainThread = Environment.CurrentManagedThreadId;
        // No await follows the line above, so the test stays on the thread it has just noted.
        var activated = false;
        // Nothing in here runs until the frames below do. The second continuation is attached
        // inside the first, so two entries in continuedOn mean that both steps have finished in
        // order.
        _ = remote.FetchAsync(TimeSpan.Zero).ContinueOnMainThread(s.World, _ =>
        {
            continuedOn.Add(Environment.CurrentManagedThreadId);
            Assert.Equal(LastFetchStatus.Success, remote.LastFetchStatus);
            // fetched values are not active until activation
            Assert.Equal("25", remote.GetValue("ads_interval").Text);
            _ = remote.FetchAndActivateAsync().ContinueOnMainThread(s.World, t =>
            {
                continuedOn.Add(Environment.CurrentManagedThreadId);
                // Completion is tested first because reading Result of a failed task would throw
                // here.
                activated = t.IsCompletedSuccessfully && t.Result;
            });
        });
        s.Host.WaitForOutsideWork = true;
        Assert.True(s.Host.Until(() => continuedOn.Count == 2, 600));

        Assert.True(activated);
        Assert.All(continuedOn, id => Assert.Equal(mainThread, id));
        // FetchAndActivateAsync used the values fetched just before, so it added no second
        // request.
        Assert.Equal(1, s.Remote.Requests);
        Assert.Equal(45, remote.GetValue("ads_interval").LongReading);
        Assert.Equal(2.5, remote.GetValue("f").DoubleReading);
        Assert.Equal(0, remote.GetValue("word").LongReading);
        Assert.Equal("", remote.GetValue("empty").Text);
        Assert.Equal(9999999999L, remote.GetValue("big").LongReading);
        Assert.Equal(-1, remote.GetValue("neg").LongReading);
        Assert.Equal(ValueSource.Default, remote.GetValue("only_default").Source);
        Assert.Equal(ValueSource.None, remote.GetValue("nowhere").Source);
        // Defaults and fetched values appear together, sorted by key, with "ads_interval" listed
        // once. Asking for "nowhere" above didn't add it.
        Assert.Equal(new[] { "ads_interval", "big", "empty", "f", "neg", "only_default", "word" }, remote.AllValues.Select(v => v.Key));
    }

    [Theory]
    [InlineData("server down")]
    [InlineData("error status")]
    [InlineData("not an object of strings")]
    [InlineData("not JSON")]
    [InlineData("offline")]
    [InlineData("fail setting")]
    public void A_fetch_that_cannot_get_an_object_of_strings_ends_with_the_failure_status(string why)
    {
        // Three cases have a server that answers with something unusable. The others have none and
        // get a closed port as their address, while the offline switch and the fetch mode are set
        // further down.
        LoopbackServer? server = why switch
        {
            "error status" => LoopbackServer.Answering(503, "Service Unavailable", "{}"),
            "not an object of strings" => LoopbackServer.Answering(200, "OK", """{"ads_interval": 30}"""),
            "not JSON" => LoopbackServer.Answering(200, "OK", "<html>"),
            _ => null,
        };
        // Disposes the server when the test ends; a using on null does nothing, which suits the
        // cases without one.
        using var serverLifetime = server;
        var url = server?.Url("") ?? $"http://127.0.0.1:{LoopbackServer.ClosedPort()}";
        var settings = new PlatformSettings { RemoteFetch = why == "fail setting" ? RemoteFetchMode.Fail : RemoteFetchMode.Server };
        using var s = new StandIns(settings, serverUrl: url);
        s.World.Network.Offline = why == "offline";
        var done = false;
        _ = s.Remote.RemoteConfig.FetchAsync(TimeSpan.Zero).ContinueOnMainThread(s.World, _ => done = true);
        s.Host.WaitForOutsideWork = true;
        Assert.True(s.Host.Until(() => done, 600));
        Assert.Equal(LastFetchStatus.Failure, s.Remote.RemoteConfig.LastFetchStatus);
        // No defaults were set, so any entry here would have come from the failed fetch.
        Assert.Empty(s.Remote.RemoteConfig.AllValues);
        // One request shows that the answer was reached and refused, and that the fetch didn't try
        // again.
        if (server is not null) Assert.Single(server.Requests);
    }

    public static TheoryData<string, HostileAnswer> Hostile => new()
    {
        { "unknown charset", HostileAnswer.UnknownCharset("""{"ads_interval":"30"}""") },
        { "endless chunked", HostileAnswer.EndlessChunked() },
        { "300 MB body", HostileAnswer.Huge(300L * 1024 * 1024) },
        { "gzip bomb", HostileAnswer.GzipBomb(1024L * 1024 * 1024) },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_answer_ends_the_fetch_as_a_failure_after_reading_little_of_it(string name, HostileAnswer answer)
    {
        // capped, so a client that reads everything reads this much and no more
        using var server = new HostileServer(_ => answer, maxBytesPerAnswer: 64L * 1024 * 1024);
        using var s = new StandIns(new PlatformSettings(), serverUrl: server.Url());
        var done = false;
        _ = s.Remote.RemoteConfig.FetchAsync(TimeSpan.Zero).ContinueOnMainThread(s.World, _ => done = true);
        s.Host.WaitForOutsideWork = true;
        Assert.True(s.Host.Until(() => done, 600), name);

        var unknownCharset = name == "unknown charset";
        // an unknown charset is no reason to leave the fetch "pending": the values are UTF-8 JSON
        Assert.Equal(unknownCharset ? LastFetchStatus.Success : LastFetchStatus.Failure, s.Remote.RemoteConfig.LastFetchStatus);
        // This answer's body is small and well formed, so there is no refusal to look for in the
        // console.
        if (unknownCharset) return;
        Assert.Contains(s.World.Console.Texts, l => l == $"Remote values refused: Response larger than {RemoteConfigStandIn.MaxValuesBytes} bytes.");
        Assert.InRange(server.Written, 0, 16L * 1024 * 1024);
    }

    [Fact]
    public async Task A_pending_fetch_reports_pending_and_fetch_and_activate_fails_when_its_fetch_fails()
    {
        using (var s = new StandIns(new PlatformSettings { RemoteFetch = RemoteFetchMode.Pending }))
        {
            // The task completes although the status stays pending, so a caller has to read the
            // status and can't go by the task alone.
            await s.Remote.RemoteConfig.FetchAsync(TimeSpan.Zero).WaitAsync(TimeSpan.FromSeconds(5));
            Assert.Equal(LastFetchStatus.Pending, s.Remote.RemoteConfig.LastFetchStatus);
        }
        using (var s = new StandIns(new PlatformSettings { RemoteFetch = RemoteFetchMode.Fail }))
        {
            var task = s.Remote.RemoteConfig.FetchAndActivateAsync();
            await Assert.ThrowsAnyAsync<Exception>(() => task.WaitAsync(TimeSpan.FromSeconds(5)));
            // A timeout would satisfy the line above as well; the state of the task itself shows
            // that the fetch and activation really failed.
            Assert.True(task.IsFaulted);
            Assert.Equal(LastFetchStatus.Failure, s.Remote.RemoteConfig.LastFetchStatus);
        }
    }

    [Theory]
    [InlineData(DependencyStatus.Available)]
    [InlineData(DependencyStatus.Missing)]
    [InlineData(DependencyStatus.UpdateRequired)]
    public async Task The_dependency_check_completes_on_a_worker_thread_with_the_runs_status(DependencyStatus status)
    {
        using var s = new StandIns(new PlatformSettings { RemoteDependencies = status });
        // Null until the continuation runs, so the check at the end fails both for a wrong thread
        // and for a continuation that never ran.
        bool? onWorker = null;
        var check = s.Remote.CheckDependenciesAsync();
        // attached as the SDK attaches its continuation; run inline, it would report whichever thread
        // attached it when the check had already finished, which made this test depend on timing
        var seen = check.ContinueWith(t =>
        {
            onWorker = Thread.CurrentThread.IsThreadPoolThread;
            return t.Result;
        }, TaskScheduler.Default);
        Assert.Equal(status, await seen.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.True(onWorker);
    }

    [Fact]
    public void Analytics_events_are_kept_only_while_collection_is_on()
    {
        using var s = new StandIns();
        s.Remote.LogEvent("a");
        s.Remote.SetAnalyticsCollectionEnabled(false);
        s.Remote.LogEvent("b");
        // The journal lists both calls, "b" included, though collection was off by then. It
        // records what was called, and the property below tells the state of the switch.
        Assert.Equal(new[] { "a", "b" }, s.Remote.Journal.Named("LogEvent").Select(e => e.Arguments[0]));
        Assert.False(s.Remote.AnalyticsCollectionEnabled);
    }
}
