using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Backend.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Backend.Bench;

/// <summary>
/// Event-collection ingest on loopback: the real service on a port of its own and a temporary data folder, a fixed number
/// of uploads of 50 records each (40 game events, 10 revenue events, all distinct), sent by a few concurrent clients.
/// The records come from a fleet of devices whose event times move on from upload to upload, as a live game's do
/// (--one-device: all from one device in one second). Bounded in count and in time; it stops by itself and checks
/// that the database holds every record once.
/// Usage: dotnet run -c Release --project bench/Backend.Bench -- [--uploads N] [--clients 1,8] [--max-seconds S] [--one-device]
/// </summary>
public static class IngestLoad
{
    private const int EventsPerUpload = 40;
    private const int RevenuePerUpload = 10;
    private const int RecordsPerUpload = EventsPerUpload + RevenuePerUpload;
    private const int WarmUpUploads = 50;
    private const int Devices = 64;
    private const int SecondsPerUpload = 5;
    private static readonly DateTime FirstEvent = new(2024, 3, 5, 1, 7, 9);

    public static async Task<int> Main(string[] args)
    {
        if (BenchOptions.Parse(args, out var error) is not { } options)
        {
            Console.Error.WriteLine($"backend bench: {error} ({BenchOptions.Usage})");
            return 2;
        }
        var (uploads, clientCounts, maxSeconds, oneDevice) = options;

        var folder = Path.Combine(Path.GetTempPath(), "backend-bench", Guid.NewGuid().ToString("N"));
        var app = BackendApp.Build(["--urls", "http://127.0.0.1:0", "--Backend:DataFolder=" + folder,
            "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Backend=Warning"]);
        await app.StartAsync();
        var failed = false;
        try
        {
            var address = new Uri(BackendApp.Addresses(app).Single());
            using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 })
            {
                BaseAddress = address,
                Timeout = TimeSpan.FromSeconds(30),
            };
            Console.WriteLine($"ingest load: {uploads} uploads of {RecordsPerUpload} records ({EventsPerUpload} events, "
                + $"{RevenuePerUpload} revenue) per round, {(oneDevice ? "all from one device in one second" : $"from {Devices} devices")}, "
                + $"at most {maxSeconds} s per round, against {address}");
            Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {RuntimeInformationText()}");

            var serial = 0;
            await Round(client, "warm-up", Bodies(ref serial, WarmUpUploads, oneDevice), 4, maxSeconds);
            var expected = (long)WarmUpUploads * RecordsPerUpload;
            foreach (var clients in clientCounts)
            {
                var bodies = Bodies(ref serial, uploads, oneDevice);
                var result = await Round(client, $"{clients} client(s)", bodies, clients, maxSeconds);
                expected += (long)result.Sent * RecordsPerUpload;
                failed |= result.Failures > 0;
            }

            // the same work without HTTP, to split the cost between the transport and the parse-and-store path
            {
                var bodies = Bodies(ref serial, Math.Min(uploads, 1000), oneDevice);
                var store = app.Services.GetRequiredService<IEventStore>();
                var watch = Stopwatch.StartNew();
                var parseTime = TimeSpan.Zero;
                foreach (var body in bodies)
                {
                    var parseWatch = Stopwatch.StartNew();
                    var upload = Backend.EventCollection.UploadParser.Parse(body).Upload!;
                    parseTime += parseWatch.Elapsed;
                    var outcome = await store.StoreAsync(Backend.EventCollection.UploadRecords.From(upload), DateTimeOffset.UtcNow);
                    failed |= outcome.StoredEvents + outcome.StoredRevenue != RecordsPerUpload;
                }
                var seconds = watch.Elapsed.TotalSeconds;
                expected += (long)bodies.Length * RecordsPerUpload;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{"no HTTP",-12} {bodies.Length,6} uploads in {seconds,6:F2} s: {bodies.Length * RecordsPerUpload / seconds,9:F0} records/s "
                    + $"(parse {parseTime.TotalMilliseconds / bodies.Length:F3} ms, store {(seconds * 1000 - parseTime.TotalMilliseconds) / bodies.Length:F3} ms per upload)"));
            }

            var counts = app.Services.GetRequiredService<IBackendStore>().Counts();
            var stored = counts.Events + counts.Revenue;
            Console.WriteLine($"database: {counts.Events} events + {counts.Revenue} revenue = {stored} records, expected {expected}");
            failed |= stored != expected;
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
        Console.WriteLine(failed ? "ingest load: FAILED" : "ingest load: ok");
        return failed ? 1 : 0;
    }

    private sealed record RoundResult(int Sent, int Failures);

    private static async Task<RoundResult> Round(HttpClient client, string label, byte[][] bodies, int clients, int maxSeconds)
    {
        var next = -1;
        var failures = 0;
        var latencies = new double[bodies.Length];
        var sent = 0;
        var deadline = Stopwatch.StartNew();
        var limit = TimeSpan.FromSeconds(maxSeconds);

        async Task Worker()
        {
            while (deadline.Elapsed < limit)
            {
                var index = Interlocked.Increment(ref next);
                if (index >= bodies.Length)
                {
                    return;
                }
                var content = new ByteArrayContent(bodies[index]);
                content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                var watch = Stopwatch.StartNew();
                using var response = await client.PostAsync("/api/PevoEventTracker/EventCollection", content);
                var answer = await response.Content.ReadAsStringAsync();
                latencies[index] = watch.Elapsed.TotalMilliseconds;
                Interlocked.Increment(ref sent);
                if (!response.IsSuccessStatusCode || Stored(answer) != RecordsPerUpload)
                {
                    Interlocked.Increment(ref failures);
                    Console.WriteLine($"  upload {index}: {(int)response.StatusCode} {answer}");
                }
            }
        }

        await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(Worker)));
        var seconds = deadline.Elapsed.TotalSeconds;
        var done = latencies.Take(sent).Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label,-12} {sent,6} uploads in {seconds,6:F2} s: {sent * RecordsPerUpload / seconds,9:F0} records/s, "
            + $"{sent / seconds,7:F1} uploads/s, latency p50 {Percentile(done, 0.50):F2} ms, p95 {Percentile(done, 0.95):F2} ms, "
            + $"p99 {Percentile(done, 0.99):F2} ms, failures {failures}{(sent < bodies.Length ? ", stopped by the time limit" : "")}"));
        return new RoundResult(sent, failures);
    }

    private static int Stored(string answer)
    {
        using var document = JsonDocument.Parse(answer);
        return document.RootElement.GetProperty("storedEvents").GetInt32() + document.RootElement.GetProperty("storedRevenue").GetInt32();
    }

    /// <summary>Upload bodies in the tracker's compact form; every record differs from every other.</summary>
    private static byte[][] Bodies(ref int serial, int count, bool oneDevice)
    {
        var bodies = new byte[count][];
        for (var i = 0; i < count; i++)
        {
            var id = serial++;
            var device = oneDevice ? "0f4b1a9e-6c1d-4a7e-9b8f-3d2e1c0b9a87" : $"0f4b1a9e-6c1d-4a7e-9b8f-{id % Devices:D12}";
            // the tracker's own stamp: date, 12-hour clock, seconds
            string Time(int second) => FirstEvent.AddSeconds(oneDevice ? 0 : second).ToString("yyyy-MM-dd hh:mm:ss", CultureInfo.InvariantCulture);
            string EventTime(int record) => Time(id * SecondsPerUpload + record * SecondsPerUpload / RecordsPerUpload);
            var sent = Time((id + 1) * SecondsPerUpload);
            var events = Enumerable.Range(0, EventsPerUpload).Select(r => new Dictionary<string, string>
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
            var revenue = Enumerable.Range(0, RevenuePerUpload).Select(r => new Dictionary<string, string>
            {
                ["AppVersion"] = "1.0.3",
                ["BundleId"] = "com.bench.sugar",
                ["EventTime"] = EventTime(EventsPerUpload + r),
                ["NetworkName"] = "BenchNetwork",
                ["Placement"] = "interstitial",
                ["Revenue"] = string.Create(CultureInfo.InvariantCulture, $"0.{id:D6}{r}"),
                ["TrackerUserIDFA"] = device,
                ["TrackerUserIDFV"] = "AndroidNoIDFV",
                ["TrackerUserPlatform"] = "Android",
                ["Location"] = "DE",
            });
            var body = new Dictionary<string, string>
            {
                ["EventBundle"] = JsonSerializer.Serialize(new { GameEventList = events, TimeOfSend = sent }),
                ["DynamicEventBundle"] = "",
                ["RevenueEventBundle"] = JsonSerializer.Serialize(new { RevenueEventList = revenue, TimeOfSend = sent }),
            };
            bodies[i] = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(body));
        }
        return bodies;
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    private static string RuntimeInformationText() =>
        System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription + " on " + System.Runtime.InteropServices.RuntimeInformation.OSDescription;
}
