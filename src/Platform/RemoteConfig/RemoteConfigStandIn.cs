/*
 * Answers configuration reads from two layers, the active fetched values first and the defaults
 * behind them. A fetch gets its answer over HTTP, from the cache or from a forced outcome, and
 * ends in EndFetch, which only sets new values aside; readers see them once Activate swaps them
 * in. Fetches, defaults and activation finish on worker threads while other threads may read, so
 * the value sets, the status and the fetch time share one lock. The analytics half journals calls
 * and passes named events to the uplink, when there is one, while collection is on.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Core;
using Engine.Web;
using Platform.Common;
using Platform.Settings;

namespace Platform.RemoteConfig;

/// <summary>
/// The remote-configuration and analytics service of a desktop run. Fetches are real HTTP requests
/// to the stand-in server's remote values; its tasks complete on worker threads like the real
/// service's, and everything it keeps is guarded for that.
/// </summary>
public sealed class RemoteConfigStandIn : IRemoteConfigService, IRemoteConfig
{
    public const string ValuesPath = "/api/RemoteConfig/Values";

    /// <summary>Fetch-and-activate reuses a fetch younger than this, as the real service's default cache does.</summary>
    public static readonly TimeSpan DefaultCacheExpiration = TimeSpan.FromHours(12);

    public static readonly TimeSpan FetchTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The largest answer taken; the values are a handful of short strings.</summary>
    public const long MaxValuesBytes = 256 * 1024;

    private readonly World world;
    private readonly PlatformUplink? uplink;
    /// <summary>
    /// Guards the three value sets, the fetch time, the new-values flag and the last status. The
    /// dictionaries are replaced whole and not edited once stored here, so a swap under the lock is
    /// enough.
    /// </summary>
    private readonly object gate = new();
    private Dictionary<string, string> defaults = new();
    /// <summary>
    /// The last successful answer, null until there is one. It stays after activation, because the
    /// cache check needs to know that something was fetched.
    /// </summary>
    private Dictionary<string, string>? fetched;
    private Dictionary<string, string> active = new();
    private DateTime fetchedAt = DateTime.MinValue;
    /// <summary>
    /// True from a successful download until Activate takes its values; this is what makes a second
    /// activation return false.
    /// </summary>
    private bool fetchedIsNew;
    private LastFetchStatus lastFetchStatus = LastFetchStatus.Pending;
    /// <summary>
    /// Volatile rather than under the lock, so LogEvent on any thread sees the latest switch
    /// without waiting.
    /// </summary>
    private volatile bool collectionEnabled = true;

    public RemoteConfigStandIn(World world, PlatformSettings settings, string serverUrl, PlatformUplink? uplink = null)
    {
        this.world = world;
        this.uplink = uplink;
        Settings = settings;
        ServerUrl = serverUrl;
        Journal = new Journal(world.Clock);
    }

    public PlatformSettings Settings { get; set; }

    public string ServerUrl { get; set; }

    public Journal Journal { get; }

    public IRemoteConfig RemoteConfig => this;

    public string ProjectId { get; init; } = "sugar-carve-standin";

    public bool AnalyticsCollectionEnabled => collectionEnabled;

    /// <summary>Requests sent to the server so far.</summary>
    public int Requests => requests;

    /// <summary>
    /// Raised with Interlocked because fetches can overlap on worker threads. Cached, offline and
    /// forced outcomes do not count.
    /// </summary>
    private int requests;

    public Task<DependencyStatus> CheckDependenciesAsync()
    {
        Journal.Call("CheckDependencies");
        // Read before the task starts, so a later change of Settings does not alter a check
        // already under way.
        var status = Settings.RemoteDependencies;
        return Track(Task.Run(() =>
        {
            Journal.Event("DependenciesChecked", status.ToString());
            return status;
        }));
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        Journal.Call("SetAnalyticsCollectionEnabled", enabled);
        collectionEnabled = enabled;
    }

    public void LogEvent(string name)
    {
        Journal.Call("LogEvent", name);
        // The call is journalled even when collection is off; only the uplink entry is dropped.
        if (!collectionEnabled) return;
        uplink?.Add("analytics", name);
    }

    // ---- remote configuration --------------------------------------------------------------

    public Task SetDefaultsAsync(IDictionary<string, object> values)
    {
        Journal.Call("SetDefaults", values.Count);
        // Copied on the caller's thread, so the caller may change its dictionary afterwards. The
        // copy replaces the earlier defaults instead of merging with them, and reads see the old
        // ones until the task has run.
        var copy = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in values) copy[key] = Text(value);
        return Track(Task.Run(() =>
        {
            lock (gate) defaults = copy;
        }));
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        Journal.Call("Fetch", cacheExpiration.TotalSeconds);
        return Track(Fetch(cacheExpiration));
    }

    public Task<bool> FetchAndActivateAsync()
    {
        Journal.Call("FetchAndActivate");
        return Track(Fetch(DefaultCacheExpiration).ContinueWith(t =>
        {
            // Rethrows the inner exception so that the caller's task carries the original error,
            // not an AggregateException nested in another.
            if (t.IsFaulted) throw t.Exception!.InnerException!;
            // the fetch half failed: nothing new to activate, and the caller hears it as the real service tells it
            if (LastFetchStatus != LastFetchStatus.Success) throw new InvalidOperationException("the fetch did not succeed: " + LastFetchStatus);
            return Activate();
        }, TaskScheduler.Default));
    }

    public Task<bool> ActivateAsync()
    {
        Journal.Call("Activate");
        return Track(Task.Run(Activate));
    }

    public LastFetchStatus LastFetchStatus
    {
        get
        {
            lock (gate) return lastFetchStatus;
        }
    }

    public ConfigValue GetValue(string key)
    {
        lock (gate)
        {
            if (active.TryGetValue(key, out var remote)) return new ConfigValue(remote, ValueSource.Fetched);
            if (defaults.TryGetValue(key, out var fallback)) return new ConfigValue(fallback, ValueSource.Default);
            return new ConfigValue("", ValueSource.None);
        }
    }

    public IReadOnlyList<KeyValuePair<string, ConfigValue>> AllValues
    {
        get
        {
            lock (gate)
            {
                // ToArray runs the query while the lock is held; a lazy result would read the
                // dictionaries after its release.
                return defaults.Keys.Union(active.Keys)
                    .OrderBy(k => k, StringComparer.Ordinal)
                    .Select(k => new KeyValuePair<string, ConfigValue>(k, GetValueLocked(k)))
                    .ToArray();
            }
        }
    }

    /// <summary>
    /// Call with the lock held and a key found in one of the two sets; a key in neither makes the
    /// defaults lookup throw.
    /// </summary>
    private ConfigValue GetValueLocked(string key) =>
        active.TryGetValue(key, out var r) ? new ConfigValue(r, ValueSource.Fetched) : new ConfigValue(defaults[key], ValueSource.Default);

    private bool Activate()
    {
        lock (gate)
        {
            // An answer served from cache leaves the flag alone: if its values were already
            // activated this returns false, and if they were fetched but not yet activated it
            // returns true.
            if (fetched is null || !fetchedIsNew) return false;
            active = new Dictionary<string, string>(fetched, StringComparer.Ordinal);
            fetchedIsNew = false;
        }
        Journal.Event("Activated");
        return true;
    }

    private Task Fetch(TimeSpan cacheExpiration)
    {
        switch (Settings.RemoteFetch)
        {
            case RemoteFetchMode.Fail:
                return Task.Run(() => EndFetch(LastFetchStatus.Failure, null, "fetch failure set by the run"));
            case RemoteFetchMode.Pending:
                return Task.Run(() => EndFetch(LastFetchStatus.Pending, null, "still pending"));
        }
        lock (gate)
        {
            // Zero skips the cache. With 12 hours and a fetch at 10:00, a call at 21:59 reuses it
            // and one at 22:00 asks the server. Passing null values keeps the old fetch time, so
            // reuse does not extend the cache's life.
            if (fetched is not null && cacheExpiration > TimeSpan.Zero && world.Clock.Wall.UtcNow - fetchedAt < cacheExpiration)
                return Task.Run(() => EndFetch(LastFetchStatus.Success, null, "from cache"));
        }
        if (world.Network.Offline)
            return Task.Run(() => EndFetch(LastFetchStatus.Failure, null, "offline"));
        var url = PlatformHttp.Base(ServerUrl) + ValuesPath;
        return Task.Run(async () =>
        {
            Interlocked.Increment(ref requests);
            Dictionary<string, string>? values = null;
            string why;
            try
            {
                using var cts = new CancellationTokenSource(FetchTimeout);
                // Returns once the headers are in, so the body is not buffered before BoundedBody
                // applies its size limit. The same token times the headers and the body together.
                using var answer = await PlatformHttp.Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                // the bytes are read as UTF-8 whatever charset the answer names: an unknown one must not leave the fetch unfinished
                var body = await BoundedBody.ReadAsync(answer.Content, MaxValuesBytes, cts.Token).ConfigureAwait(false);
                if (!answer.IsSuccessStatusCode) why = $"server answered {(int)answer.StatusCode}";
                else if (body is null)
                {
                    why = BoundedBody.TooLarge(MaxValuesBytes);
                    world.Console.Warning($"Remote values refused: {why}.");
                }
                else values = ParseValues(Utf8(body), out why);
            }
            catch (OperationCanceledException)
            {
                why = "timed out";
            }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
            {
                why = e.Message;
            }
            // Null values mean failure, while an empty JSON object is a success with no values.
            EndFetch(values is null ? LastFetchStatus.Failure : LastFetchStatus.Success, values, why);
        });
    }

    private void EndFetch(LastFetchStatus status, Dictionary<string, string>? values, string why)
    {
        lock (gate)
        {
            lastFetchStatus = status;
            // A failed or pending fetch changes only the status; earlier values, their age and any
            // waiting activation survive.
            if (values is not null)
            {
                fetched = values;
                // the world's wall clock, which tests move past the cache's expiry; a worker may read it, as a whole value
                fetchedAt = world.Clock.Wall.UtcNow;
                fetchedIsNew = true;
            }
        }
        Journal.Event("Fetched", status.ToString(), values?.Count ?? 0, why);
    }

    /// <summary>The server's answer: one JSON object whose members are all strings; anything else is none.</summary>
    public static Dictionary<string, string>? ParseValues(string body, out string why)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                why = "the answer is not a JSON object";
                return null;
            }
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                // One member that is not a string rejects the whole answer, so a partly read set
                // is not stored. A repeated name keeps its last value.
                if (member.Value.ValueKind != JsonValueKind.String)
                {
                    why = $"value of '{member.Name}' is not a string";
                    return null;
                }
                values[member.Name] = member.Value.GetString()!;
            }
            why = "";
            return values;
        }
        catch (JsonException e)
        {
            why = "the answer is not JSON: " + e.Message;
            return null;
        }
    }

    // noted with the world, so a headless host that lets outside work finish between frames waits for these too
    private T Track<T>(T task) where T : Task
    {
        world.TrackOutsideWork(task);
        return task;
    }

    private static string Utf8(byte[] body)
    {
        ReadOnlySpan<byte> span = body;
        // GetString keeps a leading byte order mark, which the JSON parser would reject, so its
        // three bytes are cut first.
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    /// <summary>
    /// Gives defaults the form ConfigValue parses: 1.5 becomes "1.5" even where the culture writes
    /// a decimal comma. Booleans are spelled out because their own ToString gives "True" and
    /// "False".
    /// </summary>
    private static string Text(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
