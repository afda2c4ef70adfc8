using System.Diagnostics;
using Engine.Core;
using Engine.Json;
using Game.Tests.Framework;
using PevoSdk;
using PevoSdk.DataTransferObjects;

namespace Game.Tests.PevoSdk.Tracker;

/// <summary>
/// A headless world with a core (present but not starting up) and the tracker on their own
/// objects, the wall clock at a fixed UTC moment, uploads going to the given server URL
/// (a closed port unless given), and the tracker's debug messages collected.
/// </summary>
public sealed class TrackerRig : IDisposable
{
    public static readonly DateTime Start = new(2024, 3, 5, 13, 7, 9, DateTimeKind.Utc);

    private readonly TestWorld test;

    public TrackerRig(string? serverUrl = null, string? persistentFolder = null, double requestTimeout = 10)
    {
        test = new TestWorld(persistentFolder);
        // the tracker's worker and its requests finish before each frame, so the checks come on the same frames every run
        test.Host.WaitForOutsideWork = true;
        World.SetService(new ServerAddresses(serverUrl ?? "http://127.0.0.1:" + LoopbackServer.ClosedPort()));
        World.SetService(new EventTrackerSettings { RequestTimeoutSeconds = requestTimeout });
        SetUtc(Start);

        var root = new SceneObject("Pevo");
        // the core reads its configuration at creation and reports a missing one
        World.Resources.Register("Pevo/ConfigData", new ConfigData { usePevoTracker = true });
        root.Add<PevoCore>().Enabled = false;
        World.Place(root);
        Tracker = World.CreateObject("EventTracker").Add<EventTracker>();
        EventTracker.debugListener = Debug.Add;
    }

    public World World => test.World;

    public Engine.Hosting.HeadlessHost Host => test.Host;

    public string Folder => test.Persistent;

    public EventTracker Tracker { get; }

    public List<string> Debug { get; } = new();

    public List<string> Errors => test.Errors;

    public string EventPath => Path.Combine(Folder, EventTracker.EVENTBUNDLE_FILE);

    public string RevenuePath => Path.Combine(Folder, EventTracker.REVENUEBUNDLE_FILE);

    public void SetUtc(DateTime utc) => World.Clock.Wall.Set(utc.ToLocalTime());

    public string EventText => File.ReadAllText(EventPath);

    public string RevenueText => File.ReadAllText(RevenuePath);

    public List<AWSEventDto> Events => JsonForm.FromJson<EventBundleDto>(EventText)!.GameEventList ?? [];

    public List<AWSRevenueEventDto> Revenue => JsonForm.FromJson<RevenueBundleDto>(RevenueText)!.RevenueEventList ?? [];

    public List<string> EventNames => Events.Select(e => e.GameEventName).ToList();

    /// <summary>
    /// Initialises the tracker and lets its worker read the files, as the next frame would (a save waits in memory
    /// only while the worker swaps a file, which a test that reads the files at once should not race).
    /// </summary>
    public void Initialize()
    {
        EventTracker.Initialize();
        Assert.True(Task.WhenAll(World.OutsideWorkInFlight).Wait(TimeSpan.FromSeconds(20)), "the tracker's worker did not finish");
    }

    /// <summary>Steps frames until the tracker's worker has done all it was given (reading the files at the start, for one).</summary>
    public void Settle(double wallSeconds = 20) =>
        Assert.True(RunUntil(() => EventTracker.WorkerIdle, wallSeconds), "the tracker's worker did not finish");

    /// <summary>Steps frames until the upload in flight has ended and the files are brought up to date.</summary>
    public void FinishUpload(double wallSeconds = 20) =>
        Assert.True(RunUntil(() => !EventTracker.sendingData && EventTracker.filesUpdated, wallSeconds), "the upload did not end");

    /// <summary>Steps on to the next check (15 s of real time after the last one ended); true if it had something to send.</summary>
    public bool NextCheck()
    {
        FinishUpload();
        var before = Checks;
        var sent = Debug.Count(m => m == "Collections Request Sent.");
        Assert.True(Host.Until(() => Checks > before, 2000), "no check came");
        return Debug.Count(m => m == "Collections Request Sent.") > sent;
    }

    // a check either sends or finds nothing to send and rewrites the files at once
    private int Checks => Debug.Count(m => m is "Collections Request Sent." or "Files Cleared.");

    /// <summary>
    /// Steps frames until the condition holds, for as long as a real peer may need (wall time).
    /// Frames are not paced: the stepped clocks run ahead of the wall while the peer answers.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double wallSeconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < wallSeconds)
        {
            if (condition()) return true;
            Host.Frame();
        }
        return condition();
    }

    public void Dispose() => test.Dispose();
}
