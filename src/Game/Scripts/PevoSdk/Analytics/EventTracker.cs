using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.Json;
using Engine.Sequences;
using Engine.Web;
using PevoSdk.DataTransferObjects;

namespace PevoSdk;

/// <summary>
/// The SDK's own event tracker. Game events and ad revenue are appended to two bundle files in the
/// persistent data folder; every 15 s of real time their contents go to the tracker server. Records
/// that arrive while an upload is in flight wait in memory and join the files when it ends.
/// </summary>
/// <remarks>
/// Beyond the plain cycle: a save costs the same however large the bundle has grown; a file that
/// does not parse is set aside; one request carries a bounded body (oldest records first, the bound
/// halved when the server answers 413), and the rest goes at the next check; a request that does
/// not complete in time counts as failed. The bounds come from <see cref="EventTrackerSettings"/>.
/// </remarks>
public class EventTracker : Component
{
    public const string COLLECTION_URL = "/api/PevoEventTracker/EventCollection";
    public const string EVENTBUNDLE_FILE = "EventBundle.txt";
    public const string REVENUEBUNDLE_FILE = "RevenueBundle.txt";
    public const double cooldown = 15.0;

    // the server has always been sent the 12-hour clock; the culture is pinned so every device sends the same digits
    private const string TimeStampPattern = "yyyy-MM-dd hh:mm:ss";
    private const int MinUploadBytes = 1024;

    public static EventTracker? instance;
    internal static TrackerUserDto? trackerUser;
    internal static EventBundleDto? eventBundle_memory;
    internal static RevenueBundleDto? revenueBundle_memory;
    public static string? sessionId;
    internal static string trackerPath = "";
    internal static bool isPaused;
    public static bool isEnabled;
    internal static bool sendingData;
    internal static bool filesUpdated;

    private static EventTrackerSettings settings = EventTrackerSettings.Default;

    /// <summary>The largest upload body sent in one request; narrowed when the server refuses one as too large.</summary>
    internal static int maxUploadBytes;

    /// <summary>Hears the tracker's debug messages; none in the game.</summary>
    internal static Action<string>? debugListener;

    // the records of the files that the request in flight does not carry; they stay for the next check
    private static List<AWSEventDto>? eventsLeft;
    private static List<AWSRevenueEventDto>? revenueLeft;

    private static BundleFile<EventBundleDto, AWSEventDto> eventFile = NewEventFile();
    private static BundleFile<RevenueBundleDto, AWSRevenueEventDto> revenueFile = NewRevenueFile();

    protected override void OnCreated() => instance = this;

    public static void Initialize()
    {
        // a second start would run a second upload cycle beside the first
        if (isEnabled || !SdkLifecycle.IsCoreLive || !instance.IsLive()) return;
        isEnabled = true;
        sessionId = NewSessionId();
        trackerPath = instance!.World.Folders.PersistentFolder;
        settings = instance.World.GetService<EventTrackerSettings>() ?? EventTrackerSettings.Default;
        maxUploadBytes = Math.Max(MinUploadBytes, settings.MaxUploadBytes);
        SetUserParams();
        eventFile.RemoveLeftovers(trackerPath);
        revenueFile.RemoveLeftovers(trackerPath);
        instance!.StartSequence(Logger());
        LogEvent("AppStart", sessionId);
        PauseEvent();
    }

    public static void LogEvent(string key, string value)
    {
        if (string.IsNullOrEmpty(key) || !isEnabled || !IsLive()) return;
        SaveEventToBundle(key, value ?? "");
    }

    public void LogEvent(string key) => LogEvent(key, sessionId ?? "");

    public static void LogRevenueEvent(string networkName, string placement, string revenue)
    {
        if (string.IsNullOrEmpty(networkName) || string.IsNullOrEmpty(placement) || string.IsNullOrEmpty(revenue)
            || !isEnabled || !IsLive()) return;
        SaveRevenueToBundle(networkName, placement, revenue);
    }

    protected override void OnAppFocus(bool focused)
    {
        isPaused = !focused;
        PauseEvent();
    }

    protected override void OnAppPause(bool paused)
    {
        isPaused = paused;
        PauseEvent();
    }

    private static IEnumerator<Wait> Logger()
    {
        while (true)
        {
            filesUpdated = false;
            CheckFiles();
            yield return Wait.Until(() => filesUpdated);
            yield return Wait.RealSeconds(cooldown);
        }
    }

    private static void CheckFiles()
    {
        var events = eventFile.Read(trackerPath, Error, out var eventsFailed)?.GameEventList ?? [];
        var revenue = revenueFile.Read(trackerPath, Error, out var revenueFailed)?.RevenueEventList ?? [];
        if (eventsFailed || revenueFailed)
        {
            // a file that cannot be read now must not be replaced: try again at the next check
            filesUpdated = true;
            return;
        }
        var (eventCount, revenueCount) = UploadShare(events, revenue, maxUploadBytes);

        var eventBundle = "";
        var revenueBundle = "";
        if (eventCount > 0)
        {
            eventBundle = JsonForm.ToJson(new EventBundleDto { GameEventList = events.GetRange(0, eventCount), TimeOfSend = TimeStamp() });
        }
        if (revenueCount > 0)
        {
            revenueBundle = JsonForm.ToJson(new RevenueBundleDto { RevenueEventList = revenue.GetRange(0, revenueCount), TimeOfSend = TimeStamp() });
        }

        eventsLeft = events.GetRange(eventCount, events.Count - eventCount);
        revenueLeft = revenue.GetRange(revenueCount, revenue.Count - revenueCount);
        if (eventBundle.Length == 0 && revenueBundle.Length == 0) ClearFiles();
        else SendCollections(eventBundle, revenueBundle);
    }

    private static void SendCollections(string eventBundle, string revenueBundle)
    {
        var body = new AWSEventCollectionsDto
        {
            EventBundle = eventBundle,
            DynamicEventBundle = "",
            RevenueEventBundle = revenueBundle,
        };
        var bytes = Encoding.UTF8.GetBytes(JsonForm.ToJson(body));
        instance!.StartSequence(SendRequest(CollectionUrl(), bytes, ClearFiles, UpdateFiles));
        ConsoleLog("Collections Request Sent.");
    }

    private static IEnumerator<Wait> SendRequest(string url, byte[] body, Action? successAction, Action? failAction)
    {
        sendingData = true;
        var world = instance!.World;
        if (!world.Network.IsReachable)
        {
            ConsoleLog("No Internet Connection.");
            failAction?.Invoke();
        }
        else
        {
            var headers = new Dictionary<string, string> { ["Content-Type"] = "application/json" };
            var request = WebRequest.PostRaw(url, body, headers);
            request.Timeout = TimeSpan.FromSeconds(settings.RequestTimeoutSeconds);
            // the collection service answers with three counts; anything longer is not its answer
            request.MaxResponseBytes = 64 * 1024;
            world.Send(request);
            yield return Wait.For(request);
            if (!request.Succeeded)
            {
                if (request.ResponseCode == 413) NarrowUploads(body.Length);
                failAction?.Invoke();
                ConsoleLog(request.Error ?? "");
            }
            else
            {
                successAction?.Invoke();
                ConsoleLog("Data sent to server.");
            }
        }
        sendingData = false;
    }

    /// <summary>After a successful upload, or when there was nothing to send.</summary>
    private static void ClearFiles()
    {
        // what the request did not carry stays, ahead of what came in during it
        var events = eventsLeft ?? [];
        if (eventBundle_memory?.GameEventList is { } newEvents) events.AddRange(newEvents);
        var revenue = revenueLeft ?? [];
        if (revenueBundle_memory?.RevenueEventList is { } newRevenue) revenue.AddRange(newRevenue);

        // a file that cannot be written keeps its old content, already sent or not; the newer records wait in memory
        if (eventFile.Write(trackerPath, new EventBundleDto { GameEventList = events }, Error)) eventBundle_memory = null;
        if (revenueFile.Write(trackerPath, new RevenueBundleDto { RevenueEventList = revenue }, Error)) revenueBundle_memory = null;

        eventsLeft = null;
        revenueLeft = null;
        filesUpdated = true;
        ConsoleLog("Files Cleared.");
    }

    /// <summary>After a failed upload: the files keep everything and the records of the upload's time follow.</summary>
    private static void UpdateFiles()
    {
        // a missing file is made from the memory records rather than dropping them; one that cannot be
        // read or written keeps them in memory for the next round
        if (eventBundle_memory?.GameEventList is not { Count: > 0 } newEvents)
        {
            eventBundle_memory = null;
        }
        else
        {
            var file = eventFile.Read(trackerPath, Error, out var failed) ?? new EventBundleDto();
            if (file.GameEventList is { } list) list.AddRange(newEvents);
            else file.GameEventList = newEvents;
            if (!failed && eventFile.Write(trackerPath, file, Error)) eventBundle_memory = null;
        }
        if (revenueBundle_memory?.RevenueEventList is not { Count: > 0 } newRevenue)
        {
            revenueBundle_memory = null;
        }
        else
        {
            var file = revenueFile.Read(trackerPath, Error, out var failed) ?? new RevenueBundleDto();
            if (file.RevenueEventList is { } list) list.AddRange(newRevenue);
            else file.RevenueEventList = newRevenue;
            if (!failed && revenueFile.Write(trackerPath, file, Error)) revenueBundle_memory = null;
        }

        eventsLeft = null;
        revenueLeft = null;
        filesUpdated = true;
        ConsoleLog("Files Updated.");
    }

    private static void SaveEventToBundle(string eventName, string eventValue)
    {
        var app = instance!.World.App;
        var record = new AWSEventDto
        {
            AppVersion = app.Version,
            BundleId = app.PackageId,
            EventTime = TimeStamp(),
            GameEventName = eventName,
            GameEventValue = eventValue,
            TrackerUserIDFA = trackerUser!.IDFA,
            TrackerUserIDFV = trackerUser.IDFV,
            TrackerUserPlatform = trackerUser.Platform,
            Location = CountryCode(),
        };
        if (sendingData)
        {
            eventBundle_memory ??= new EventBundleDto();
            (eventBundle_memory.GameEventList ??= []).Add(record);
        }
        else
        {
            eventFile.Append(trackerPath, record, Error);
        }
        ConsoleLog("Event Saved: " + eventName);
    }

    private static void SaveRevenueToBundle(string networkName, string placement, string revenue)
    {
        var app = instance!.World.App;
        var record = new AWSRevenueEventDto
        {
            AppVersion = app.Version,
            BundleId = app.PackageId,
            EventTime = TimeStamp(),
            NetworkName = networkName,
            Placement = placement,
            Revenue = revenue,
            TrackerUserIDFA = trackerUser!.IDFA,
            TrackerUserIDFV = trackerUser.IDFV,
            TrackerUserPlatform = trackerUser.Platform,
            Location = CountryCode(),
        };
        if (sendingData)
        {
            revenueBundle_memory ??= new RevenueBundleDto();
            (revenueBundle_memory.RevenueEventList ??= []).Add(record);
        }
        else
        {
            revenueFile.Append(trackerPath, record, Error);
        }
        ConsoleLog("Revenue Saved: " + networkName);
    }

    private static void PauseEvent()
    {
        if (isPaused)
        {
            if (sessionId != "")
            {
                LogEvent("Session Paused", sessionId ?? "");
                sessionId = "";
            }
        }
        else if (sessionId == "")
        {
            sessionId = NewSessionId();
            LogEvent("Session Resumed", sessionId);
        }
    }

    private static void SetUserParams()
    {
        trackerUser = new TrackerUserDto
        {
            IDFA = instance!.World.App.DeviceId,
            IDFV = "AndroidNoIDFV",
            UserEmail = "",
            Platform = "Android",
        };
    }

    // the tracker's debug messages are not shown; tests and the kill harness may listen
    private static void ConsoleLog(string message) => debugListener?.Invoke(message);

    private static bool IsLive() => SdkLifecycle.IsCoreLive && instance.IsLive();

    private static string NewSessionId() => Guid.NewGuid().ToString("D");

    private static string TimeStamp() =>
        instance!.Clock.Wall.UtcNow.ToString(TimeStampPattern, CultureInfo.InvariantCulture);

    private static string CountryCode() => PevoCore.instance.IsLive() ? PevoCore.instance!.GetCountryCode() : "ZZ";

    private static string CollectionUrl() =>
        (settings.ServerUrl is { Length: > 0 } own ? new ServerAddresses(own) : ServerAddresses.Of(instance!.World)).Url(COLLECTION_URL);

    private static void Error(string line)
    {
        if (instance.IsLive()) instance!.Console.Error(line);
    }

    /// <summary>The server refused a body as too large: later requests carry at most half of it.</summary>
    private static void NarrowUploads(int refusedBytes)
    {
        var narrower = Math.Max(MinUploadBytes, Math.Min(maxUploadBytes, refusedBytes) / 2);
        if (narrower >= maxUploadBytes) return;
        maxUploadBytes = narrower;
        instance!.Console.Warning($"Event tracker: the server refused an upload of {refusedBytes} bytes as too large; uploads now carry at most {narrower} bytes.");
    }

    /// <summary>
    /// How many of the oldest events and revenue events fit in one body of at most
    /// <paramref name="budget"/> bytes. Each kind may use half unless the other needs less; a kind
    /// with records sends at least one. A cut falls between two different time stamps where it can,
    /// so identical records of one second are never split between two requests.
    /// </summary>
    internal static (int Events, int Revenue) UploadShare(List<AWSEventDto> events, List<AWSRevenueEventDto> revenue, int budget)
    {
        // the body's frame and the two bundles' frames with their time stamps
        const int Frame = 256;
        var eventSizes = events.Select(e => EscapedSize(JsonForm.ToJson(e)) + 1).ToArray();
        var revenueSizes = revenue.Select(r => EscapedSize(JsonForm.ToJson(r)) + 1).ToArray();
        long eventNeed = eventSizes.Sum(s => (long)s);
        long revenueNeed = revenueSizes.Sum(s => (long)s);
        var room = Math.Max(0, budget - Frame);
        if (eventNeed + revenueNeed <= room) return (events.Count, revenue.Count);

        var eventRoom = Math.Max(room / 2, room - revenueNeed);
        var eventCount = Fit(eventSizes, eventRoom, i => events[i].EventTime);
        long eventUsed = eventSizes.Take(eventCount).Sum(s => (long)s);
        var revenueCount = Fit(revenueSizes, room - eventUsed, i => revenue[i].EventTime);
        return (eventCount, revenueCount);
    }

    private static int Fit(int[] sizes, long room, Func<int, string> timeOf)
    {
        if (sizes.Length == 0) return 0;
        var count = 0;
        long used = 0;
        while (count < sizes.Length && used + sizes[count] <= room) used += sizes[count++];
        if (count == sizes.Length) return count;
        if (count == 0) return 1;
        var cut = count;
        while (cut > 0 && timeOf(cut - 1) == timeOf(cut)) cut--;
        return cut > 0 ? cut : count;
    }

    // inside the body a bundle is a JSON string: quotes and backslashes gain a backslash each
    private static int EscapedSize(string json)
    {
        var size = Encoding.UTF8.GetByteCount(json);
        foreach (var c in json)
        {
            if (c is '"' or '\\') size++;
        }
        return size;
    }

    private static BundleFile<EventBundleDto, AWSEventDto> NewEventFile() =>
        new(EVENTBUNDLE_FILE, nameof(EventBundleDto.GameEventList), b => b.GameEventList, (b, l) => b.GameEventList = l);

    private static BundleFile<RevenueBundleDto, AWSRevenueEventDto> NewRevenueFile() =>
        new(REVENUEBUNDLE_FILE, nameof(RevenueBundleDto.RevenueEventList), b => b.RevenueEventList, (b, l) => b.RevenueEventList = l);

    [SdkStateReset]
    internal static void ResetState()
    {
        instance = null;
        trackerUser = null;
        eventBundle_memory = null;
        revenueBundle_memory = null;
        sessionId = null;
        trackerPath = "";
        isPaused = false;
        isEnabled = false;
        sendingData = false;
        filesUpdated = false;
        settings = EventTrackerSettings.Default;
        maxUploadBytes = 0;
        eventsLeft = null;
        revenueLeft = null;
        debugListener = null;
        eventFile = NewEventFile();
        revenueFile = NewRevenueFile();
    }
}
