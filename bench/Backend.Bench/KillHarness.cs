/*
 * Checks that uploads survive server crashes by comparing what clients saw acknowledged with the
 * rows in the database. Worker tasks post through a shared array of clients, one slot per
 * instance, while the main loop kills and restarts an instance and swaps the client in its slot.
 * The counters they share are updated with interlocked operations. The order at the end matters:
 * kills finish, workers drain, and only then are the rows counted, while the deployment still
 * exists.
 */
using System.Globalization;
using Npgsql;
using TestSupport;

namespace Backend.Bench;

/// <summary>
/// Four instances on one PostgreSQL database under steady upload load, one of them killed with SIGKILL every few
/// seconds and started again. Clients act as the tracker does: an upload without an answer is sent again, to whichever
/// instance is up, until it is answered. At the end every acknowledged record must be stored exactly once. The seed of
/// the kills is printed, so a run can be repeated.
/// </summary>
internal static class KillHarness
{
    private const int Instances = 4;
    private const int Clients = 32;

    public static async Task<int> RunAsync(BenchOptions options, string dll, Func<PostgresCluster> cluster)
    {
        var seed = options.Seed ?? Random.Shared.Next(1, int.MaxValue);
        var random = new Random(seed);
        Console.WriteLine($"kill harness: seed {seed}, {options.Kills} kills of one instance of {Instances}, {Clients} clients");
        using var deployment = new Deployment(new Topology("postgres", Instances), dll, cluster);
        var addresses = deployment.Addresses.ToArray();
        // A client of its own per instance lets one slot be replaced without disturbing sends to
        // the others.
        var clients = addresses.Select(a => IngestLoad.Clients([a])[0]).ToArray();
        long acknowledged = 0, resent = 0, duplicatesAnswered = 0;
        var serial = -1;
        var stop = new CancellationTokenSource();

        async Task Worker(int worker)
        {
            // Seeding by worker number gives each client its own sequence of instances.
            var pick = new Random(seed + worker);
            while (!stop.IsCancellationRequested)
            {
                var id = Interlocked.Increment(ref serial);
                // Bodies advances the counter it is given, so it gets a copy and the shared one
                // moves only by the interlocked increment. Upload 7 carries event values "7-0" to
                // "7-39", which no other upload has.
                var local = id;
                var body = IngestLoad.Bodies(ref local, 1, oneDevice: false)[0];
                // sent until answered, as the tracker keeps its records until an upload of them is answered
                while (true)
                {
                    var instance = pick.Next(Instances);
                    var (status, answer) = await IngestLoad.PostAsync(Volatile.Read(ref clients[instance]), body);
                    if (status == 200)
                    {
                        Interlocked.Increment(ref acknowledged);
                        // Fewer than 50 newly stored records means an earlier send of this body
                        // had been stored although its answer never arrived.
                        if (IngestLoad.Stored(answer) < IngestLoad.RecordsPerUpload) Interlocked.Increment(ref duplicatesAnswered);
                        break;
                    }
                    Interlocked.Increment(ref resent);
                    await Task.Delay(20);
                }
            }
        }

        var workers = Enumerable.Range(0, Clients).Select(w => Task.Run(() => Worker(w))).ToArray();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (var kill = 1; kill <= options.Kills; kill++)
        {
            await Task.Delay(TimeSpan.FromMilliseconds(random.Next(1500, 3500)));
            var victim = random.Next(Instances);
            deployment.Kill(victim);
            deployment.Restart(victim);
            // The restarted process may listen on another port, so its address is read again after
            // the restart.
            var fresh = IngestLoad.Clients([deployment[victim].Address])[0];
            // Disposing the old client cancels its pending requests; PostAsync reports those as
            // status 0 and the worker sends them again.
            Interlocked.Exchange(ref clients[victim], fresh).Dispose();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  kill {kill,2} at {watch.Elapsed.TotalSeconds,5:F1} s: instance {victim}; {Interlocked.Read(ref acknowledged)} uploads acknowledged so far"));
        }
        await stop.CancelAsync();
        // Once the workers have ended, the counters no longer change and can be read plainly.
        await Task.WhenAll(workers);
        var seconds = watch.Elapsed.TotalSeconds;

        await using var connection = new NpgsqlConnection(deployment.ConnectionString);
        await connection.OpenAsync();
        var (events, distinctEvents) = await CountAsync(connection, "SELECT count(*), count(DISTINCT game_event_value) FROM game_events;");
        var (revenue, distinctRevenue) = await CountAsync(connection, "SELECT count(*), count(DISTINCT placement) FROM revenue_events;");
        var expectedEvents = acknowledged * IngestLoad.EventsPerUpload;
        var expectedRevenue = acknowledged * IngestLoad.RevenuePerUpload;
        // The row total alone would miss a loss hidden by a duplicate: with 10 uploads, one event
        // lost and another doubled still makes 400 rows, but only 399 distinct values.
        var ok = events == expectedEvents && distinctEvents == events && revenue == expectedRevenue && distinctRevenue == revenue;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"kill harness: seed {seed}, {options.Kills} kills in {seconds:F0} s; {acknowledged} uploads acknowledged ({acknowledged * IngestLoad.RecordsPerUpload} records, "
            + $"{acknowledged * IngestLoad.RecordsPerUpload / seconds:F0} records/s), {resent} sends without an answer sent again, "
            + $"{duplicatesAnswered} answered as partly stored already"));
        Console.WriteLine($"  stored: {events} events ({distinctEvents} distinct, expected {expectedEvents}), {revenue} revenue ({distinctRevenue} distinct, expected {expectedRevenue})");
        Console.WriteLine(ok ? "kill harness: ok, every acknowledged record stored exactly once" : "kill harness: FAILED");
        foreach (var client in clients) client.Dispose();
        return ok ? 0 : 1;
    }

    private static async Task<(long Rows, long Distinct)> CountAsync(NpgsqlConnection connection, string sql)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        await using var reader = await command.ExecuteReaderAsync();
        // An aggregate without GROUP BY returns one row even for an empty table, so the result of
        // the read needs no check.
        await reader.ReadAsync();
        return (reader.GetInt64(0), reader.GetInt64(1));
    }
}
