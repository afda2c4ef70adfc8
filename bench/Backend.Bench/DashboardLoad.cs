/*
 * Measures how the dashboard answers once a store holds many records, one store after another.
 * RunAsync seeds a single server instance in slices, restarts it, and only then takes its timings,
 * first from one reader and then from many, before printing percentiles and peak memory. A failure
 * while seeding does not stop the run, but it turns the final line and the exit code into a
 * failure.
 */
using System.Diagnostics;
using System.Globalization;
using TestSupport;

namespace Backend.Bench;

/// <summary>
/// The dashboard API at size, on each store: seeds the asked number of records through the event collection (uploads
/// of 500 records by 32 clients), restarts the server so its memory starts from the data alone, then times 50
/// requests of /api/dashboard one after the other and 32 readers at once, and reports the server's peak memory.
/// </summary>
internal static class DashboardLoad
{
    private const int SeedEvents = 400;
    private const int SeedRevenue = 100;
    private const int Readers = 32;

    public static async Task<int> RunAsync(BenchOptions options, string dll, Func<PostgresCluster> cluster)
    {
        var failed = false;
        // Instance counts are dropped here: sqlite:1, postgres:1 and postgres:4 give two runs, one
        // per store.
        var stores = options.Topologies.Select(t => t.Store).Distinct().ToList();
        foreach (var store in stores)
        {
            using var deployment = new Deployment(new Topology(store, 1), dll, cluster);
            // Rounded up to whole uploads: 1001 records become 3 uploads, which is 1500 records.
            var uploads = (int)Math.Ceiling(options.DashboardRecords / (double)(SeedEvents + SeedRevenue));
            var serial = 0;
            var seedWatch = Stopwatch.StartNew();
            // Bodies are built a slice at a time, so at most 2000 uploads, or a million records,
            // are generated at once; 4500 uploads go as 2000, 2000 and 500.
            const int slice = 2000;
            for (var done = 0; done < uploads; done += slice)
            {
                var clients = IngestLoad.Clients(deployment.Addresses);
                var bodies = IngestLoad.Bodies(ref serial, Math.Min(slice, uploads - done), false, SeedEvents, SeedRevenue);
                var result = await IngestLoad.RoundAsync(clients, $"{store} seeding", bodies, 32, 600, null, SeedEvents + SeedRevenue);
                failed |= result.Failures > 0;
                foreach (var client in clients) client.Dispose();
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{store}: seeded {uploads * (SeedEvents + SeedRevenue)} records in {seedWatch.Elapsed.TotalSeconds:F0} s"));

            deployment.Stop(0);
            // The new process listens on a port of its own choosing, so the addresses must be read
            // again after this, as the reader below does.
            deployment.Restart(0);
            using var reader = IngestLoad.Clients(deployment.Addresses)[0];
            var stored = await IngestLoad.StoredRecordsAsync(reader);
            // Taken before the first dashboard request, so the later figure shows what the readers
            // added.
            var started = deployment[0].PeakMegabytes();
            var one = new List<double>();
            for (var i = 0; i < 50; i++)
            {
                var watch = Stopwatch.StartNew();
                await reader.GetStringAsync("/api/dashboard");
                one.Add(watch.Elapsed.TotalMilliseconds);
            }
            // Sorted so that the last element is the slowest request, printed as the maximum.
            one.Sort();
            // The reader tasks add to it at the same time, which a List does not allow; it keeps
            // no useful order, so the timings are sorted afterwards.
            var many = new System.Collections.Concurrent.ConcurrentBag<double>();
            await Task.WhenAll(Enumerable.Range(0, Readers).Select(_ => Task.Run(async () =>
            {
                // 32 readers with 10 requests each give 320 timings, so the p99 rests on the
                // slowest few.
                for (var i = 0; i < 10; i++)
                {
                    var watch = Stopwatch.StartNew();
                    await reader.GetStringAsync("/api/dashboard");
                    many.Add(watch.Elapsed.TotalMilliseconds);
                }
            })));
            var all = many.Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{store}: {stored} records stored; /api/dashboard alone p50 {IngestLoad.Percentile([.. one], 0.5):F1} ms, p99 {IngestLoad.Percentile([.. one], 0.99):F1} ms, "
                + $"max {one[^1]:F1} ms; {Readers} readers at once p50 {IngestLoad.Percentile(all, 0.5):F1} ms, p99 {IngestLoad.Percentile(all, 0.99):F1} ms; "
                + $"server peak memory {started:F0} MB after start, {deployment[0].PeakMegabytes():F0} MB after the readers"));
        }
        Console.WriteLine(failed ? "dashboard load: FAILED" : "dashboard load: ok");
        return failed ? 1 : 0;
    }
}
