using Engine.Core;
using Engine.Device;
using Engine.Hosting;
using Engine.Storage;
using PevoSdk;

namespace TrackerKill;

/// <summary>
/// The game under test: a world with the core and the tracker, saving up to four game events or revenue events a
/// frame and now and then a burst of equal events on a clock reading that bursts twelve hours apart share, uploading
/// every 15 s of stepped real time. It reports "made KIND NAME" once the call that made a record has returned and
/// "saved KIND NAME" once the record is in its file, so the harness knows what must survive a kill; "upload" and
/// "checked" mark an upload going out and the files brought up to date after it.
/// </summary>
public static class Driver
{
    /// <summary>The name and value of every burst event: all of them are equal records.</summary>
    public const string BurstName = "burst";

    /// <summary>Two moments twelve hours apart that the records' 12-hour clock reads the same.</summary>
    public static readonly DateTime[] BurstMoments =
    [
        new(2024, 3, 5, 1, 7, 9, DateTimeKind.Utc),
        new(2024, 3, 5, 13, 7, 9, DateTimeKind.Utc),
    ];

    public static int Run(string[] args)
    {
        var folder = args[0];
        var server = args[1];
        var seed = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
        var drain = args.Length > 4 && args[4] == "drain";
        // each line reaches the kernel before the next record is made, so a kill loses none of them
        using var report = new StreamWriter(args[3]) { AutoFlush = true };
        var lines = new object();
        void Report(string line)
        {
            // the worker reports the records it writes for the game's thread
            lock (lines) report.WriteLine(line);
        }
        var random = new Random(seed);

        var world = new World();
        // the harness shows it with TRACKERKILL_ECHO=1
        world.Console.EchoToStandardError = Environment.GetEnvironmentVariable("TRACKERKILL_ECHO") == "1";
        world.Folders = new DataFolders(folder, folder);
        world.App = new AppFacts("Sugar Carve", "1.0.3", "com.pevo.sugarcarve", folder);
        world.SetService(new ServerAddresses(server));
        world.SetService(new EventTrackerSettings { RequestTimeoutSeconds = 0.5 });
        var root = new SceneObject("Pevo");
        root.Add<PevoCore>().Enabled = false;
        world.Place(root);
        world.CreateObject("EventTracker").Add<EventTracker>();

        EventTracker.fileListener = record => Report("saved " + record);
        EventTracker.debugListener = message =>
        {
            if (message == "Collections Request Sent.") Report("upload");
            else if (message is "Files Cleared." or "Files Updated.") Report("checked");
        };

        EventTracker.Initialize();
        // a tenth of a second per frame: a check every 150 frames
        var host = new HeadlessHost(world, 0.1f);
        Console.WriteLine("ready");
        if (drain) return Drain(host, folder);

        var n = 0;
        while (true)
        {
            // about six hundred records a second: a busy game's worth over a few frames, with a backlog that drains
            for (var k = random.Next(4) == 0 ? random.Next(1, 5) : 0; k > 0; k--)
            {
                if (random.Next(5) > 0)
                {
                    var name = $"e{seed}#{n++}";
                    EventTracker.LogEvent(name, random.Next(3) == 0 ? "" : "v\"ü" + n);
                    Report("made event " + name);
                }
                else
                {
                    var name = $"r{seed}#{n++}";
                    EventTracker.LogRevenueEvent(name, "interstitial", "0.000" + n);
                    Report("made revenue " + name);
                }
            }
            if (random.Next(100) == 0) Burst(world, random, Report);
            host.Frame();
            // frames at about a game's pace, so the files stay the size a game's would
            Thread.Sleep(1);
        }
    }

    private static void Burst(World world, Random random, Action<string> report)
    {
        var now = world.Clock.Wall.UtcNow;
        world.Clock.Wall.Set(BurstMoments[random.Next(BurstMoments.Length)].ToLocalTime());
        for (var i = random.Next(2, 7); i > 0; i--)
        {
            EventTracker.LogEvent(BurstName, "same");
            report("made event " + BurstName);
        }
        world.Clock.Wall.Set(now.ToLocalTime());
    }

    /// <summary>Runs the tracker without new records until both files are empty and nothing waits in memory.</summary>
    private static int Drain(HeadlessHost host, string folder)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(120))
        {
            host.Frame();
            Thread.Sleep(1);
            if (EventTracker.sendingData || !EventTracker.WorkerIdle) continue;
            if (EventTracker.eventBundle_memory is null && EventTracker.revenueBundle_memory is null
                && Empty(Path.Combine(folder, EventTracker.EVENTBUNDLE_FILE)) && Empty(Path.Combine(folder, EventTracker.REVENUEBUNDLE_FILE)))
            {
                Console.WriteLine("drained");
                return 0;
            }
        }
        Console.WriteLine("not drained");
        return 1;
    }

    private static bool Empty(string path) =>
        !File.Exists(path) || File.ReadAllText(path) is "{\"GameEventList\":[],\"TimeOfSend\":\"\"}" or "{\"RevenueEventList\":[],\"TimeOfSend\":\"\"}";
}
