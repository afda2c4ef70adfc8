using Engine.Core;
using Engine.Device;
using Engine.Hosting;
using Engine.Storage;
using PevoSdk;

namespace TrackerKill;

/// <summary>
/// The game under test: a world with the core and the tracker, saving up to four game events or
/// revenue events a frame, uploading every 15 s of stepped real time. It prints "saved KIND NAME"
/// once a record is in a bundle file, so the harness knows what must survive a kill.
/// </summary>
public static class Driver
{
    public static int Run(string[] args)
    {
        var folder = args[0];
        var server = args[1];
        var seed = int.Parse(args[2]);
        // each line reaches the kernel before the next record is made, so a kill loses none of them
        using var report = new StreamWriter(args[3]) { AutoFlush = true };
        var random = new Random(seed);

        var world = new World();
        world.Folders = new DataFolders(folder, folder);
        world.App = new AppFacts("Sugar Carve", "1.0.3", "com.pevo.sugarcarve", folder);
        world.SetService(new ServerAddresses(server));
        world.SetService(new EventTrackerSettings { RequestTimeoutSeconds = 0.5 });
        var root = new SceneObject("Pevo");
        root.Add<PevoCore>().Enabled = false;
        world.Place(root);
        world.CreateObject("EventTracker").Add<EventTracker>();

        var pending = new List<string>();
        EventTracker.debugListener = message =>
        {
            string? saved = message.StartsWith("Event Saved: ", StringComparison.Ordinal) ? "event " + message[13..]
                : message.StartsWith("Revenue Saved: ", StringComparison.Ordinal) ? "revenue " + message[15..]
                : null;
            if (saved is not null && saved.Contains('#'))
            {
                // during an upload a record waits in memory until the files are brought up to date
                if (EventTracker.sendingData) pending.Add(saved);
                else report.WriteLine("saved " + saved);
            }
            else if (message is "Files Cleared." or "Files Updated.")
            {
                foreach (var p in pending) report.WriteLine("saved " + p);
                pending.Clear();
            }
        };

        EventTracker.Initialize();
        // a tenth of a second per frame: a check every 150 frames
        var host = new HeadlessHost(world, 0.1f);
        Console.WriteLine("ready");
        var n = 0;
        while (true)
        {
            for (var k = random.Next(5); k > 0; k--)
            {
                if (random.Next(5) > 0) EventTracker.LogEvent($"e{seed}#{n++}", random.Next(3) == 0 ? "" : "v\"ü" + n);
                else EventTracker.LogRevenueEvent($"r{seed}#{n++}", "interstitial", "0.000" + n);
            }
            host.Frame();
            // while an upload is out the frames go at about a game's pace, so the memory bundles stay small
            if (EventTracker.sendingData) Thread.Sleep(1);
        }
    }
}
