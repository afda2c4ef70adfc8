using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Engine.Core;
using Engine.Json;
using Engine.Sequences;
using Engine.Web;
using PevoSdk.DataTransferObjects;

namespace PevoSdk;

/// <summary>
/// The SDK's own event tracker. Game events and ad revenue are appended to two bundle files in the
/// persistent data folder the moment they are made; every 15 s of real time the oldest of them go to
/// the tracker server, and the records the server has stored leave the files.
/// </summary>
/// <remarks>
/// What never happens: a record saved to a file is lost, or stored twice, whatever is killed when,
/// however the upload fails and whatever answers it. Each record keeps its number in its file's stream
/// (<see cref="BundleStream"/>) until the server has it, an upload names where it starts, and only the
/// collection service's own answer counts. A record the file cannot take (a full disk) waits in memory,
/// at most <see cref="BundleStore{TBundle, TRecord}.MaxHeld"/> a file, and goes with the next upload.
/// The game's thread only saves (one positioned write) and sends; reading the files, slicing an upload
/// and rewriting them run on the tracker's worker. One request carries a bounded body (oldest records
/// first, the bound halved when the server answers 413); a request that does not complete in time
/// counts as failed. The bounds come from <see cref="EventTrackerSettings"/>.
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

    // the warm-up's scratch folders in the system's temporary folder, and the lock each holds while it is used
    internal const string ScratchPrefix = "pevo-tracker-";
    internal const string ScratchLock = ".lock";

    public static EventTracker? instance;
    internal static TrackerUserDto? trackerUser;
    public static string? sessionId;
    internal static string trackerPath = "";
    internal static bool isPaused;
    public static bool isEnabled;
    internal static bool sendingData;
    internal static bool filesUpdated;

    // the last upload was refused because of one record
    private static bool refusedOne;

    private static EventTrackerSettings settings = EventTrackerSettings.Default;

    /// <summary>The largest upload body sent in one request; narrowed when the server refuses one as too large.</summary>
    internal static int maxUploadBytes;

    /// <summary>Hears the tracker's debug messages; none in the game.</summary>
    internal static Action<string>? debugListener;

    /// <summary>Hears "event NAME" or "revenue NETWORK" when a record has reached its file, on the thread that wrote it.</summary>
    internal static Action<string>? fileListener;

    // the worker first: the stores send their own work to it
    private static TrackerLane lane = new();
    private static BundleStore<EventBundleDto, AWSEventDto> eventStore = NewEventStore();
    private static BundleStore<RevenueBundleDto, AWSRevenueEventDto> revenueStore = NewRevenueStore();

    /// <summary>Game events saved that are not in the file yet (it could not take them); none when there are none.</summary>
    internal static EventBundleDto? eventBundle_memory =>
        eventStore.HeldRecords is { Count: > 0 } held ? new EventBundleDto { GameEventList = held } : null;

    /// <summary>Revenue events saved that are not in the file yet; none when there are none.</summary>
    internal static RevenueBundleDto? revenueBundle_memory =>
        revenueStore.HeldRecords is { Count: > 0 } held ? new RevenueBundleDto { RevenueEventList = held } : null;

    /// <summary>A test's stand-in for a disk that refuses writes: both bundle files' writes fail with its error while it gives one.</summary>
    internal static void RefuseWrites(Func<IOException?>? refuse)
    {
        eventStore.RefuseWrites = refuse;
        revenueStore.RefuseWrites = refuse;
    }

    /// <summary>The worker has nothing left to do (tests step frames until it has).</summary>
    internal static bool WorkerIdle => lane.Idle;

    protected override void OnCreated()
    {
        instance = this;
        // the record, file, body and answer code compiles on the worker while the start-up goes on, not in the frame
        // of the start, the first save or the first upload; a device id kept from an earlier run is read there too
        var app = World.App;
        lane.Run(() =>
        {
            app.LoadStoredDeviceId();
            WarmUp();
        }, null);
    }

    private static void WarmUp()
    {
        CompileGameThreadParts();
        WarmUpFiles();
        var record = JsonForm.ToJson(new AWSEventDto { GameEventName = "warm-up", EventTime = "2024-03-05 01:07:09" });
        _ = JsonForm.TryFromJson<AWSEventDto>(record, out _, out _);
        _ = JsonForm.TryFromJson<AWSRevenueEventDto>(JsonForm.ToJson(new AWSRevenueEventDto()), out _, out _);
        _ = JsonForm.ToJson(new AWSEventCollectionsDto { EventBundle = record });
        _ = JsonForm.TryFromJson<BundleStream>(JsonForm.ToJson(new BundleStream()), out _, out _);
        _ = UploadSlicer.SizeInBody(record);
        _ = UploadAnswer.Judge(200, true, "{\"storedEvents\":1,\"storedRevenue\":0,\"duplicates\":0}", 1, 0);
        _ = UploadAnswer.Judge(400, true, "{\"error\":\"\",\"bundle\":\"EventBundle\",\"record\":0}", 1, 0);
    }

    // the tracker's own steps on the game's thread (its start, its sequences, a save, an upload's sending and its
    // answer) are compiled here once, so none of them waits for the compiler in a frame; ahead-of-time code has them
    private static void CompileGameThreadParts()
    {
        const BindingFlags declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        Type[] parts =
        [
            typeof(EventTracker), .. typeof(EventTracker).GetNestedTypes(BindingFlags.NonPublic), typeof(TrackerLane),
            typeof(BundleStore<EventBundleDto, AWSEventDto>), typeof(BundleStore<RevenueBundleDto, AWSRevenueEventDto>),
            typeof(UploadAnswer), typeof(UploadPlan), typeof(ServerAddresses), typeof(WebRequest),
        ];
        foreach (var type in parts)
        {
            foreach (var method in type.GetMethods(declared).Concat<MethodBase>(type.GetConstructors(declared & ~BindingFlags.Static)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters) continue;
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
        }
    }

    // a store of the same kind as the tracker's runs a save, a load, an upload's slice and its removal in a scratch
    // folder of its own: the bundle files themselves are only the started tracker's. The folder is held by a lock for
    // as long as it is used, so the folders of warm-ups that were killed half way can be told apart and removed.
    private static void WarmUpFiles()
    {
        var temp = Path.GetTempPath();
        var scratch = Path.Combine(temp, ScratchPrefix + Guid.NewGuid().ToString("N"));
        FileStream? held = null;
        try
        {
            Directory.CreateDirectory(scratch);
            held = new FileStream(Path.Combine(scratch, ScratchLock), FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
            RemoveAbandonedScratch(temp, scratch);
            var store = new BundleStore<EventBundleDto, AWSEventDto>(EVENTBUNDLE_FILE, nameof(EventBundleDto.GameEventList),
                b => b.GameEventList, (b, l) => b.GameEventList = l, r => r.EventTime);
            store.Open(scratch);
            store.Append(new AWSEventDto { GameEventName = "warm-up", EventTime = "2024-03-05 01:07:09" });
            store.Load();
            var slice = store.Prepare(MinUploadBytes, store.Made);
            _ = store.BundleText(slice.Records, slice.Records.Count, "2024-03-05 01:07:09");
            store.Stored(slice.First, slice.Records.Count);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a warm-up that cannot write costs the first save its compiling, nothing else
        }
        finally
        {
            held?.Dispose();
            TryRemove(scratch);
        }
    }

    /// <summary>Scratch folders whose lock nobody holds (a process killed during its warm-up leaves one) or that never got one.</summary>
    internal static void RemoveAbandonedScratch(string temp, string own)
    {
        IEnumerable<string> folders;
        try
        {
            folders = Directory.EnumerateDirectories(temp, ScratchPrefix + "*").ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var folder in folders)
        {
            if (folder == own) continue;
            try
            {
                // a warm-up that is running holds its lock: this fails, and its folder stays
                using (new FileStream(Path.Combine(folder, ScratchLock), FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
            }
            catch (FileNotFoundException)
            {
                // no lock at all: killed before it took one, or one just made; the latter's warm-up only loses its compiling
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            TryRemove(folder);
        }
    }

    private static void TryRemove(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // another warm-up removed it first, or the system's temporary folder is cleared by it in time
        }
    }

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
        // the files take records at once (their last bytes tell whether they can); learning what they hold is the worker's
        var (events, revenue) = (eventStore, revenueStore);
        events.Open(trackerPath);
        revenue.Open(trackerPath);
        OnLane(() =>
        {
            events.Load();
            revenue.Load();
        });
        TakeProblems();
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
            var planned = new PlanBox();
            var check = CheckFiles(planned);
            yield return Wait.Until(() => check.IsCompleted);
            TakeProblems();
            if (planned.Plan is { } upload)
            {
                ConsoleLog("Collections Request Sent.");
                var send = SendRequest(CollectionUrl(), upload);
                while (send.MoveNext()) yield return send.Current;
            }
            else
            {
                ConsoleLog("Files Cleared.");
                filesUpdated = true;
            }
            yield return Wait.Until(() => filesUpdated);
            // after a refusal because of one record the records before it go at once, so one bad record costs no cycle
            if (refusedOne)
            {
                refusedOne = false;
                continue;
            }
            yield return Wait.RealSeconds(cooldown);
        }
    }

    /// <summary>On the worker: the oldest records of both files that fit in one body, and the body; none when there is nothing to send.</summary>
    private static Task CheckFiles(PlanBox planned)
    {
        var budget = maxUploadBytes;
        var stamp = TimeStamp();
        var (eventFile, revenueFile) = (eventStore, revenueStore);
        var (eventsMade, revenueMade) = (eventFile.Made, revenueFile.Made);
        return OnLane(() =>
        {
            var events = eventFile.Prepare(budget, eventsMade);
            var revenue = revenueFile.Prepare(budget, revenueMade);
            var (eventCount, revenueCount) = UploadSlicer.Share(events.Entries, revenue.Entries, budget);
            if (eventCount == 0 && revenueCount == 0) return;
            var body = new AWSEventCollectionsDto
            {
                EventBundle = eventCount > 0 ? eventFile.BundleText(events.Records, eventCount, stamp) : "",
                DynamicEventBundle = "",
                RevenueEventBundle = revenueCount > 0 ? revenueFile.BundleText(revenue.Records, revenueCount, stamp) : "",
            };
            planned.Plan = new UploadPlan(Encoding.UTF8.GetBytes(JsonForm.ToJson(body)), events, eventCount, revenue, revenueCount);
        });
    }

    // the worker's answer to one check; the game's thread reads it once the check's task has ended
    private sealed class PlanBox
    {
        public UploadPlan? Plan;
    }

    private static IEnumerator<Wait> SendRequest(string url, UploadPlan upload)
    {
        sendingData = true;
        var world = instance!.World;
        var (eventFile, revenueFile) = (eventStore, revenueStore);
        if (!world.Network.IsReachable)
        {
            ConsoleLog("No Internet Connection.");
            UpdateFiles();
        }
        else
        {
            var headers = new Dictionary<string, string> { ["Content-Type"] = "application/json" };
            // where each bundle starts in its stream travels beside the body, whose form a peer shares
            if (upload.EventCount > 0) headers["Pevo-Event-Sequence"] = upload.Events.Sequence;
            if (upload.RevenueCount > 0) headers["Pevo-Revenue-Sequence"] = upload.Revenue.Sequence;
            var request = WebRequest.PostRaw(url, upload.Body, headers);
            request.Timeout = TimeSpan.FromSeconds(settings.RequestTimeoutSeconds);
            request.MaxResponseBytes = UploadAnswer.MaxBytes;
            world.Send(request);
            yield return Wait.For(request);
            var answer = UploadAnswer.Judge(request.ResponseCode, request.Succeeded || request.ResponseCode > 0, request.Text,
                upload.EventCount, upload.RevenueCount);
            if (answer.Verdict == UploadVerdict.Stored)
            {
                var apply = OnLane(() =>
                {
                    if (upload.EventCount > 0) eventFile.Stored(upload.Events.First, upload.EventCount);
                    if (upload.RevenueCount > 0) revenueFile.Stored(upload.Revenue.First, upload.RevenueCount);
                });
                yield return Wait.Until(() => apply.IsCompleted);
                TakeProblems();
                ConsoleLog("Files Cleared.");
                filesUpdated = true;
                ConsoleLog("Data sent to server.");
            }
            else
            {
                if (request.ResponseCode == 413) NarrowUploads(upload.Body.Length);
                if (answer.Verdict == UploadVerdict.RecordRefused)
                {
                    refusedOne = true;
                    var refuse = answer.Bundle == UploadAnswer.EventBundle
                        ? OnLane(() => eventFile.Refused(upload.Events.First, answer.Record))
                        : OnLane(() => revenueFile.Refused(upload.Revenue.First, answer.Record));
                    yield return Wait.Until(() => refuse.IsCompleted);
                    TakeProblems();
                }
                else if (request.ResponseCode == 200)
                {
                    Error($"Event tracker: the upload's answer is not the collection service's ({answer.Reason}); its records stay for the next upload.");
                }
                UpdateFiles();
                ConsoleLog(request.Error ?? answer.Reason);
            }
        }
        sendingData = false;
    }

    /// <summary>After a failed upload: the files keep everything; records that waited in memory go in as they can.</summary>
    private static void UpdateFiles()
    {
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
        eventStore.Append(record);
        TakeProblems();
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
        revenueStore.Append(record);
        TakeProblems();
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

    /// <summary>Runs <paramref name="work"/> on the tracker's worker after everything given to it before.</summary>
    private static Task OnLane(Action work) => lane.Run(work, instance.IsLive() ? instance!.World : null);

    // lines the worker's work left for the console
    private static void TakeProblems()
    {
        eventStore.TakeProblems(Error);
        revenueStore.TakeProblems(Error);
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

    private static BundleStore<EventBundleDto, AWSEventDto> NewEventStore()
    {
        var store = new BundleStore<EventBundleDto, AWSEventDto>(EVENTBUNDLE_FILE, nameof(EventBundleDto.GameEventList),
            b => b.GameEventList, (b, l) => b.GameEventList = l, r => r.EventTime)
        {
            Saved = r => fileListener?.Invoke("event " + r.GameEventName),
        };
        var worker = lane;
        store.NeedsLoad = () => worker.Run(store.Load, instance.IsLive() ? instance!.World : null);
        return store;
    }

    private static BundleStore<RevenueBundleDto, AWSRevenueEventDto> NewRevenueStore()
    {
        var store = new BundleStore<RevenueBundleDto, AWSRevenueEventDto>(REVENUEBUNDLE_FILE, nameof(RevenueBundleDto.RevenueEventList),
            b => b.RevenueEventList, (b, l) => b.RevenueEventList = l, r => r.EventTime)
        {
            Saved = r => fileListener?.Invoke("revenue " + r.NetworkName),
        };
        var worker = lane;
        store.NeedsLoad = () => worker.Run(store.Load, instance.IsLive() ? instance!.World : null);
        return store;
    }

    [SdkStateReset]
    internal static void ResetState()
    {
        instance = null;
        trackerUser = null;
        sessionId = null;
        trackerPath = "";
        isPaused = false;
        isEnabled = false;
        sendingData = false;
        filesUpdated = false;
        refusedOne = false;
        settings = EventTrackerSettings.Default;
        maxUploadBytes = 0;
        debugListener = null;
        fileListener = null;
        lane = new TrackerLane();
        eventStore = NewEventStore();
        revenueStore = NewRevenueStore();
    }
}
