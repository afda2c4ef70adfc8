using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Engine.Core;
using Engine.Device;
using Engine.Hosting;
using Engine.Storage;
using PevoSdk;

namespace Benchmarks;

/// <summary>
/// What the tracker's cycle costs the game's thread with a backlog of 100, 1,000, 10,000 and 100,000 records in its
/// event file (a phone that was offline for a while): a headless world with the core and the tracker, frames of
/// 1/60 s paced at about a millisecond each, a game's few records a second, and a loopback stand-in of the collection
/// service that answers each upload as the service does. Every frame is timed whole; the start (the tracker's
/// Initialize) is timed on its own. Prints, per backlog, the worst frame, the 99.9th percentile and the game thread's
/// time over one cycle beyond an idle frame's.
/// <c>dotnet run -c Release --project bench/Benchmarks -- --tracker-cycle [cycles]</c>
/// </summary>
public static class TrackerCycleProbe
{
    private static readonly int[] Backlogs = [100, 1_000, 10_000, 100_000];

    public static int Run(string[] args)
    {
        var cycles = args.SkipWhile(a => a != "--tracker-cycle").Skip(1).Select(a => int.TryParse(a, out var n) ? n : 0).FirstOrDefault(n => n > 0);
        if (cycles == 0) cycles = 4;
        if (args.Contains("--once")) return Once(int.Parse(args[^1], System.Globalization.CultureInfo.InvariantCulture), cycles);
        // every backlog in a fresh process: the tracker's state is static, and a cold start is what a player meets
        foreach (var backlog in Backlogs)
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(TrackerCycleProbe).Assembly.Location);
            foreach (var a in new[] { "--tracker-cycle", cycles.ToString(System.Globalization.CultureInfo.InvariantCulture), "--once", backlog.ToString(System.Globalization.CultureInfo.InvariantCulture) })
                start.ArgumentList.Add(a);
            using var child = Process.Start(start)!;
            child.WaitForExit();
            if (child.ExitCode != 0) return child.ExitCode;
        }
        return 0;
    }

    private static int Once(int backlog, int cycles)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tracker-cycle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using var service = new CollectionStandIn();
        try
        {
            // each record carries a session id, as most of the tracker's own do
            var fileBytes = new FileInfo(TrackerBundles.Write(folder, backlog, "6f1c2a9e-8b7d-4c3f-9a1e-2d3c4b5a6978")).Length;
            // a phone with a backlog has run before: its device id is kept (TRACKER_CYCLE_NEW_DEVICE=1 makes it at the start)
            if (Environment.GetEnvironmentVariable("TRACKER_CYCLE_NEW_DEVICE") is not "1")
                File.WriteAllText(Path.Combine(folder, AppFacts.DeviceIdFileName), "6f1c2a9e8b7d4c3f9a1e2d3c4b5a6978");

            var world = new World();
            world.Folders = new DataFolders(folder, folder);
            world.App = new AppFacts("Sugar Carve", "1.0.3", "com.pevo.sugarcarve", folder);
            world.SetService(new ServerAddresses(service.Url));
            var root = new SceneObject("Pevo");
            root.Add<PevoCore>().Enabled = false;
            world.Place(root);
            world.CreateObject("EventTracker").Add<EventTracker>();
            // the game's own sequences run from its first frame on, long before the tracker starts
            world.CreateObject("Game").Add<Ticking>();
            var checks = 0;
            EventTracker.debugListener = m =>
            {
                if (m is "Files Cleared." or "Files Updated.") checks++;
            };
            var host = new HeadlessHost(world, 1f / 60f);
            // as in the game: the start-up has run for a while and sent its country lookup before the tracker starts
            for (var i = 0; i < 30; i++)
            {
                host.Frame();
                Thread.Sleep(1);
            }
            var lookup = world.Send(Engine.Web.WebRequest.Get(service.Url + "/data/reverse-geocode-client"));
            while (!lookup.IsDone) host.Frame();

            // the same frames without the tracker: what the machine's own jitter gives a frame
            var control = new List<double>();
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < 2700; i++)
            {
                watch.Restart();
                host.Frame();
                control.Add(watch.Elapsed.TotalMilliseconds);
                Thread.Sleep(1);
            }
            control.Sort();

            var pausedBefore = GC.GetTotalPauseDuration();
            watch.Restart();
            EventTracker.Initialize();
            var initialize = watch.Elapsed.TotalMilliseconds;
            var startPause = (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds;

            var frames = new List<double>();
            var pauses = new List<double>();
            var cycleOf = new List<int>();
            var n = 0;
            var limit = Stopwatch.StartNew();
            while (checks < cycles + 1 && limit.Elapsed < TimeSpan.FromMinutes(3))
            {
                // a game's few records a second
                if (frames.Count % 20 == 0) EventTracker.LogEvent("level_" + n++ + "_started", "");
                var paused = GC.GetTotalPauseDuration();
                watch.Restart();
                host.Frame();
                frames.Add(watch.Elapsed.TotalMilliseconds);
                pauses.Add((GC.GetTotalPauseDuration() - paused).TotalMilliseconds);
                cycleOf.Add(checks);
                Thread.Sleep(1);
            }
            var warm = frames.Where((_, i) => cycleOf[i] >= 1).Order().ToList();
            var firstWorst = frames.Where((_, i) => cycleOf[i] == 0).DefaultIfEmpty(0).Max();
            var sorted = frames.Order().ToList();
            if (Environment.GetEnvironmentVariable("TRACKER_CYCLE_DETAIL") is "1")
                Console.WriteLine("  worst frames (frame, cycle, ms): " + string.Join(", ", frames.Select((f, i) => (f, i)).OrderByDescending(x => x.f).Take(8)
                    .Select(x => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{x.i}/{cycleOf[x.i]} {x.f:F2}{(pauses[x.i] > 0 ? $" (collection {pauses[x.i]:F2})" : "")}")))
                    + string.Create(System.Globalization.CultureInfo.InvariantCulture, $"; collections in the start {startPause:F2} ms"));
            var idle = sorted[sorted.Count / 2];
            var beyond = frames.Sum(f => Math.Max(0, f - idle));
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{backlog,7} records ({fileBytes / 1024.0 / 1024.0,5:F1} MB): start {initialize,5:F2} ms; first check's worst frame {firstWorst,5:F2} ms; then {warm.Count} frames over {checks - 1} cycles: worst {warm[^1],5:F2} ms, 99.9th percentile {warm[(int)(warm.Count * 0.999)],5:F2} ms, beyond an idle frame ({idle * 1000:F0} µs) {beyond / Math.Max(1, checks):F2} ms a cycle; {service.Uploads} uploads, {service.Records} records stored; without the tracker: worst {control[^1]:F2} ms, 99.9th percentile {control[(int)(control.Count * 0.999)]:F2} ms"));
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A sequence that waits a frame at a time, as the game's scenes and panels have running.</summary>
    private sealed class Ticking : Component
    {
        protected override void OnCreated() => StartSequence(Tick());

        private static IEnumerator<Engine.Sequences.Wait> Tick()
        {
            var frames = 0;
            while (true)
            {
                yield return Engine.Sequences.Wait.Until(() => ++frames % 2 == 0);
                yield return Engine.Sequences.Wait.RealSeconds(0.01);
            }
        }
    }

    /// <summary>Answers every upload on loopback as the collection service does, counting what it carried as stored.</summary>
    private sealed class CollectionStandIn : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();

        public CollectionStandIn()
        {
            listener.Start();
            _ = Task.Run(Serve);
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

        public int Uploads;
        public long Records;

        private async Task Serve()
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await listener.AcceptTcpClientAsync(stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                _ = Task.Run(() => Answer(client));
            }
        }

        private async Task Answer(TcpClient client)
        {
            using var _ = client;
            var stream = client.GetStream();
            var buffer = new List<byte>();
            var chunk = new byte[64 * 1024];
            while (true)
            {
                var headerEnd = IndexOf(buffer, "\r\n\r\n"u8.ToArray());
                if (headerEnd >= 0)
                {
                    var headers = Encoding.ASCII.GetString(buffer.GetRange(0, headerEnd).ToArray());
                    var length = headers.Split("\r\n").Where(h => h.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                        .Select(h => int.Parse(h[15..].Trim(), System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();
                    while (buffer.Count < headerEnd + 4 + length)
                    {
                        var got = await stream.ReadAsync(chunk);
                        if (got == 0) return;
                        buffer.AddRange(chunk.AsSpan(0, got).ToArray());
                    }
                    var body = Encoding.UTF8.GetString(buffer.GetRange(headerEnd + 4, length).ToArray());
                    var answer = Encoding.UTF8.GetBytes(headers.StartsWith("GET", StringComparison.Ordinal) ? "{}" : Counts(body));
                    var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {answer.Length}\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(head);
                    await stream.WriteAsync(answer);
                    return;
                }
                var read = await stream.ReadAsync(chunk);
                if (read == 0) return;
                buffer.AddRange(chunk.AsSpan(0, read).ToArray());
            }
        }

        private string Counts(string body)
        {
            using var document = JsonDocument.Parse(body);
            int Count(string member, string list)
            {
                var text = document.RootElement.GetProperty(member).GetString()!;
                if (text.Length == 0) return 0;
                using var bundle = JsonDocument.Parse(text);
                return bundle.RootElement.GetProperty(list).GetArrayLength();
            }
            var events = Count("EventBundle", "GameEventList");
            var revenue = Count("RevenueEventBundle", "RevenueEventList");
            Interlocked.Increment(ref Uploads);
            Interlocked.Add(ref Records, events + revenue);
            return $"{{\"storedEvents\":{events},\"storedRevenue\":{revenue},\"duplicates\":0}}";
        }

        private static int IndexOf(List<byte> haystack, byte[] needle)
        {
            for (var i = 0; i + needle.Length <= haystack.Count; i++)
            {
                var match = true;
                for (var j = 0; j < needle.Length && match; j++) match = haystack[i + j] == needle[j];
                if (match) return i;
            }
            return -1;
        }

        public void Dispose()
        {
            stop.Cancel();
            listener.Stop();
        }
    }
}
