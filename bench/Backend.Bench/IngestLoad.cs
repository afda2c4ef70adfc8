using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using TestSupport;

namespace Backend.Bench;

/// <summary>
/// Event-collection ingest on loopback, in one run for every topology asked for (default: SQLite with one instance,
/// PostgreSQL with 1, 2 and 4): the real server as processes of their own on a temporary data folder or a fresh database
/// of a throwaway PostgreSQL cluster, a fixed number of uploads of 50 records each (40 game events, 10 revenue events,
/// all distinct) per round, sent by 8, 32 and 64 concurrent clients spread over the instances as a load balancer
/// would. The records come from a fleet of devices whose event times move on from upload to upload, as a live game's
/// do (--one-device: all from one device in one second). Bounded in count and in time; each topology's rounds are
/// checked to have stored every record once. --kill and --dashboard run the kill harness and the dashboard timing.
/// Usage: dotnet run -c Release --project bench/Backend.Bench -- [options] (--help lists them)
/// </summary>
internal static class IngestLoad
{
    public const int EventsPerUpload = 40;
    public const int RevenuePerUpload = 10;
    public const int RecordsPerUpload = EventsPerUpload + RevenuePerUpload;
    private const int WarmUpUploads = 100;
    private const int Devices = 64;
    private const int SecondsPerUpload = 5;
    private static readonly DateTime FirstEvent = new(2024, 3, 5, 1, 7, 9);
    private static readonly string[] Placements = ["interstitial", "rewarded", "banner"];

    public static async Task<int> Main(string[] args)
    {
        if (BenchOptions.Parse(args, out var exit) is not { } options) return exit;
        var dll = options.ServerDll ?? Path.Combine(AppContext.BaseDirectory, "Backend.dll");
        PostgresCluster? cluster = null;
        PostgresCluster Cluster() => cluster ??= PostgresCluster.With(BenchCluster.Settings);
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {RuntimeText()}; server {dll}");
        try
        {
            if (options.Kills > 0) return await KillHarness.RunAsync(options, dll, Cluster);
            if (options.DashboardRecords > 0) return await DashboardLoad.RunAsync(options, dll, Cluster);
            if (options.Bulk) return await BulkCompare.RunAsync(options, dll, Cluster);
            return await RunMatrixAsync(options, dll, Cluster);
        }
        finally
        {
            cluster?.Dispose();
        }
    }

    private static async Task<int> RunMatrixAsync(BenchOptions options, string dll, Func<PostgresCluster> cluster)
    {
        Console.WriteLine($"ingest load: {options.Uploads} uploads of {RecordsPerUpload} records ({EventsPerUpload} events, {RevenuePerUpload} revenue) per round, "
            + $"{(options.OneDevice ? "all from one device in one second" : $"from {Devices} devices")}, at most {options.MaxSeconds} s per round");
        var failed = false;
        var best = new Dictionary<Topology, double>();
        var serial = 0;
        foreach (var topology in options.Topologies)
        {
            var warmUp = Bodies(ref serial, WarmUpUploads, options.OneDevice);
            var sent = new List<BareSqlite.Round>();
            using (var deployment = new Deployment(topology, dll, cluster))
            {
                failed |= await TopologyAsync(options, topology, deployment, warmUp, sent, best, () => Bodies(ref serial, options.Uploads, options.OneDevice));
            }
            // the same rows through bare SQLite, once the servers have stopped and left the machine to it; another
            // build's server is not this tree's store, so it is not set beside it
            if (topology.Store == "sqlite" && options.ServerDll is null) failed |= !BareSqlite.Compare(warmUp, sent);
        }

        var sqlite = best.Where(b => b.Key.Store == "sqlite").Select(b => b.Value).DefaultIfEmpty(0).Max();
        foreach (var (topology, figure) in best.Where(b => b.Key.Store == "postgres"))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"best of {topology}: {figure:F0} records/s{(sqlite > 0 ? $", {figure / sqlite:F2} times SQLite's best ({sqlite:F0})" : "")}"));
        }
        Console.WriteLine(failed ? "ingest load: FAILED" : "ingest load: ok");
        return failed ? 1 : 0;
    }

    /// <summary>The warm-up and one round per client count against one topology; true when a round failed or the store's count is off.</summary>
    private static async Task<bool> TopologyAsync(BenchOptions options, Topology topology, Deployment deployment, byte[][] warmUp,
        List<BareSqlite.Round> sent, Dictionary<Topology, double> best, Func<byte[][]> nextBodies)
    {
        var failed = false;
        var clients = Clients(deployment.Addresses);
        try
        {
            await RoundAsync(clients, $"{topology} warm-up", warmUp, 8, options.MaxSeconds, null);
            var expected = (long)WarmUpUploads * RecordsPerUpload;
            foreach (var count in options.ClientCounts)
            {
                var meter = new CpuMeter(() => Enumerable.Range(0, deployment.Count).Select(i => deployment[i].Id));
                var label = $"{topology} {count,2} clients";
                var bodies = nextBodies();
                var result = await RoundAsync(clients, label, bodies, count, options.MaxSeconds, meter);
                expected += (long)result.Sent * RecordsPerUpload;
                failed |= result.Failures > 0;
                best[topology] = Math.Max(best.GetValueOrDefault(topology), result.RecordsPerSecond);
                // a round cut short by the time limit sent only its first bodies
                sent.Add(new BareSqlite.Round(label, count, bodies[..result.Sent], result.RecordsPerSecond));
            }
            var stored = await StoredRecordsAsync(clients[0]);
            Console.WriteLine($"{topology}: the store holds {stored} records, expected {expected}");
            failed |= stored != expected;
        }
        finally
        {
            foreach (var client in clients) client.Dispose();
        }
        return failed;
    }

    /// <summary>One client per instance address; a round's workers take them in turn, as a load balancer spreads connections.</summary>
    public static HttpClient[] Clients(IReadOnlyList<Uri> addresses) =>
        addresses.Select(a => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 128 }) { BaseAddress = a, Timeout = TimeSpan.FromSeconds(60) })
            .ToArray();

    /// <summary>Records the store holds, from the dashboard's counters of one instance.</summary>
    public static async Task<long> StoredRecordsAsync(HttpClient client)
    {
        using var document = JsonDocument.Parse(await client.GetStringAsync("/api/dashboard"));
        var counts = document.RootElement.GetProperty("counts");
        return counts.GetProperty("events").GetInt64() + counts.GetProperty("revenue").GetInt64();
    }

    public sealed record RoundResult(int Sent, int Failures, double RecordsPerSecond);

    public static async Task<RoundResult> RoundAsync(HttpClient[] instances, string label, byte[][] bodies, int clients, int maxSeconds, CpuMeter? meter,
        int perUpload = RecordsPerUpload)
    {
        var next = -1;
        var failures = 0;
        var latencies = new double[bodies.Length];
        var sent = 0;
        var deadline = Stopwatch.StartNew();
        var limit = TimeSpan.FromSeconds(maxSeconds);

        async Task Worker(HttpClient client)
        {
            while (deadline.Elapsed < limit)
            {
                var index = Interlocked.Increment(ref next);
                if (index >= bodies.Length)
                {
                    return;
                }
                var watch = Stopwatch.StartNew();
                var (status, answer) = await PostAsync(client, bodies[index]);
                latencies[index] = watch.Elapsed.TotalMilliseconds;
                Interlocked.Increment(ref sent);
                if (status != 200 || Stored(answer) != perUpload)
                {
                    Interlocked.Increment(ref failures);
                    Console.WriteLine($"  upload {index}: {status} {answer}");
                }
            }
        }

        await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(() => Worker(instances[i % instances.Length]))));
        var seconds = deadline.Elapsed.TotalSeconds;
        var done = latencies.Take(sent).Order().ToArray();
        var rate = (double)sent * perUpload / seconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label,-24} {sent,6} uploads in {seconds,6:F2} s: {rate,9:F0} records/s, latency p50 {Percentile(done, 0.50):F2} ms, "
            + $"p99 {Percentile(done, 0.99):F2} ms, failures {failures}{(sent < bodies.Length ? ", stopped by the time limit" : "")}"));
        if (meter is not null) Console.WriteLine("  cpu: " + meter.Report());
        return new RoundResult(sent, failures, rate);
    }

    /// <summary>Posts one upload; a connection that fails answers status 0.</summary>
    public static async Task<(int Status, string Answer)> PostAsync(HttpClient client, byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        try
        {
            using var response = await client.PostAsync("/api/PevoEventTracker/EventCollection", content);
            return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return (0, e.Message);
        }
    }

    public static int Stored(string answer)
    {
        using var document = JsonDocument.Parse(answer);
        return document.RootElement.GetProperty("storedEvents").GetInt32() + document.RootElement.GetProperty("storedRevenue").GetInt32();
    }

    /// <summary>Upload bodies in the tracker's compact form; every record differs from every other (its value names the upload).</summary>
    public static byte[][] Bodies(ref int serial, int count, bool oneDevice, int events = EventsPerUpload, int revenue = RevenuePerUpload)
    {
        var bodies = new byte[count][];
        for (var i = 0; i < count; i++)
        {
            var id = serial++;
            var device = oneDevice ? "0f4b1a9e-6c1d-4a7e-9b8f-3d2e1c0b9a87" : $"0f4b1a9e-6c1d-4a7e-9b8f-{id % Devices:D12}";
            // the tracker's own stamp: date, 12-hour clock, seconds
            string Time(int second) => FirstEvent.AddSeconds(oneDevice ? 0 : second).ToString("yyyy-MM-dd hh:mm:ss", CultureInfo.InvariantCulture);
            string EventTime(int record) => Time(id * SecondsPerUpload + record * SecondsPerUpload / (events + revenue));
            var sent = Time((id + 1) * SecondsPerUpload);
            var eventList = Enumerable.Range(0, events).Select(r => new Dictionary<string, string>
            {
                ["AppVersion"] = "1.0.3",
                ["BundleId"] = "com.bench.sugar",
                ["EventTime"] = EventTime(r),
                ["GameEventName"] = r % 2 == 0 ? "level_start" : "level_complete",
                ["GameEventValue"] = $"{id}-{r}",
                ["TrackerUserIDFA"] = device,
                ["TrackerUserIDFV"] = "AndroidNoIDFV",
                ["TrackerUserPlatform"] = "Android",
                ["Location"] = "DE",
            });
            var revenueList = Enumerable.Range(0, revenue).Select(r => new Dictionary<string, string>
            {
                ["AppVersion"] = "1.0.3",
                ["BundleId"] = "com.bench.sugar",
                ["EventTime"] = EventTime(events + r),
                ["NetworkName"] = "BenchNetwork",
                // a game has a few placements: one a record would make every record a breakdown row of its own
                ["Placement"] = Placements[r % Placements.Length],
                ["Revenue"] = string.Create(CultureInfo.InvariantCulture, $"0.{id % 1_000_000:D6}{r}"),
                ["TrackerUserIDFA"] = device,
                ["TrackerUserIDFV"] = "AndroidNoIDFV",
                ["TrackerUserPlatform"] = "Android",
                ["Location"] = "DE",
            });
            var body = new Dictionary<string, string>
            {
                ["EventBundle"] = JsonSerializer.Serialize(new { GameEventList = eventList, TimeOfSend = sent }),
                ["DynamicEventBundle"] = "",
                ["RevenueEventBundle"] = JsonSerializer.Serialize(new { RevenueEventList = revenueList, TimeOfSend = sent }),
            };
            bodies[i] = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(body));
        }
        return bodies;
    }

    public static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    private static string RuntimeText() =>
        System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription + " on " + System.Runtime.InteropServices.RuntimeInformation.OSDescription;
}
