using System.Globalization;
using System.Text.Json;
using Backend.Tests.Storage;
using Backend.Tests.Support;
using TestSupport.Seeding;

namespace Backend.Tests.Dashboard;

/// <summary>
/// A seeded store and its copy in PostgreSQL, each served by the server with the clock at the seeded end: every
/// dashboard view, over ranges and filters that read minute, hour and day rows and the split and unsplit tables,
/// answers alike on both (amounts to ten digits, since the stores add them in another order).
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class SeededStoresAlikeTests(PostgresCluster cluster)
{
    private static readonly DateTimeOffset End = new(2027, 1, 3, 12, 0, 0, TimeSpan.Zero);

    private static string Range(double hours, string extra = "") =>
        $"from={Uri.EscapeDataString(End.AddHours(-hours).ToString("O", CultureInfo.InvariantCulture))}&to={Uri.EscapeDataString(End.AddMinutes(-7).ToString("O", CultureInfo.InvariantCulture))}{extra}";

    private static readonly string[] Paths =
    [
        "/api/dashboard",
        "/api/dashboard/options",
        "/api/dashboard/overview?" + Range(1, "&grain=minute"),
        "/api/dashboard/overview?" + Range(1, "&grain=minute&country=DE"),
        "/api/dashboard/overview?" + Range(30, "&grain=hour"),
        "/api/dashboard/overview?" + Range(50, "&grain=hour&country=US&platform=Android"),
        "/api/dashboard/overview?" + Range(72, "&grain=day&app=com.pevo.sugarcarve"),
        "/api/dashboard/breakdowns?" + Range(30),
        "/api/dashboard/breakdowns?" + Range(50, "&grain=hour&country=TR"),
        "/api/dashboard/funnel?" + Range(72),
        "/api/dashboard/funnel?" + Range(30, "&grain=hour&platform=iOS"),
        "/api/dashboard/retention?" + Range(72),
        "/api/dashboard/records/events?country=BR",
        "/api/dashboard/records/revenue?platform=Android&limit=200",
        "/api/dashboard/records/traffic?before=500",
        "/api/dashboard/records/clicks",
        "/api/dashboard/export/events?name=level_started&limit=300",
    ];

    [Fact]
    public async Task A_seeded_store_copied_into_postgres_answers_every_dashboard_view_as_on_sqlite()
    {
        var folder = BackendHost.NewDataFolder();
        Seeder.Run(new SeedOptions(folder, Devices: 200, Days: 3, End, Seed: 11, TrafficRows: 2000), _ => { });
        var database = cluster.CreateDatabase();
        try
        {
            var connection = cluster.ConnectionString(database);
            PostgresCopy.Run(folder, connection, _ => { });
            await using var sqlite = await BackendHost.StartInAsync(folder, new FixedClock(End));
            await using var postgres = await BackendHost.StartInAsync(BackendHost.NewDataFolder(), new FixedClock(End), "Store=postgres", "ConnectionString=" + connection);
            // a device that came back, so its timeline holds more than one session
            using var resumed = JsonDocument.Parse(await TextAsync(sqlite, "/api/dashboard/records/events?name=Session%20Resumed"));
            var device = resumed.RootElement.GetProperty("rows")[0][10].GetString();

            var differ = new List<string>();
            foreach (var path in Paths.Append("/api/dashboard/device/" + device))
            {
                var (a, b) = (await TextAsync(sqlite, path), await TextAsync(postgres, path));
                if (ComparableAnswer.Of(a) != ComparableAnswer.Of(b)) differ.Add(path);
            }

            Assert.Empty(differ);
            // alike because both hold the seeded week, not because both are empty
            using var overview = JsonDocument.Parse(await TextAsync(postgres, Paths[4]));
            Assert.True(overview.RootElement.GetProperty("totals").GetProperty("events").GetInt64() > 1000);
        }
        finally
        {
            cluster.DropDatabase(database);
        }
    }

    private static async Task<string> TextAsync(BackendHost host, string path)
    {
        using var answer = await host.Client.GetAsync(path);
        Assert.True(answer.IsSuccessStatusCode, path + " answered " + (int)answer.StatusCode);
        return await answer.Content.ReadAsStringAsync();
    }
}
