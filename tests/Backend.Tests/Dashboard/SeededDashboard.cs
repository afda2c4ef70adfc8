using System.Text.Json;
using Backend.Tests.Support;
using TestSupport.Seeding;
using Microsoft.Data.Sqlite;

namespace Backend.Tests.Dashboard;

/// <summary>
/// A small seeded store (a few hundred devices over three days, ending at <see cref="End"/>) served by the server
/// with its clock at that end, shared by the tests of a class; <see cref="Count"/> asks the store directly.
/// </summary>
public sealed class SeededDashboard : IAsyncLifetime
{
    public static readonly DateTimeOffset End = new(2027, 1, 3, 12, 0, 0, TimeSpan.Zero);

    public BackendHost Host { get; private set; } = null!;

    public SeedCounts Made { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var folder = BackendHost.NewDataFolder();
        Made = Seeder.Run(new SeedOptions(folder, Devices: 300, Days: 3, End, Seed: 7, TrafficRows: 3000), _ => { });
        Host = await BackendHost.StartInAsync(folder, new FixedClock(End), "DashboardRefreshMs=200");
    }

    public async Task DisposeAsync() => await Host.DisposeAsync();

    public async Task<JsonElement> GetAsync(string path)
    {
        using var answer = await Host.Client.GetAsync(path);
        Assert.True(answer.IsSuccessStatusCode, path + " answered " + (int)answer.StatusCode);
        return await answer.JsonAsync();
    }

    /// <summary>
    /// A count straight from the records. <c>at</c> is a game event's time as the tracker meant it: its 12-hour text
    /// read as the later of its two readings that is not after the record was received (a minute allowed).
    /// </summary>
    public long Count(string sql, params (string Name, object Value)[] parameters)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(Host.DataFolder, "backend.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            WITH early AS (
                SELECT *, datetime(substr(event_time, 1, 11) || printf('%02d', CAST(substr(event_time, 12, 2) AS INTEGER) % 12) || substr(event_time, 14)) AS e
                FROM game_events),
            events AS (
                SELECT *, CASE WHEN datetime(e, '+12 hours') <= datetime(received_at, '+1 minute') THEN datetime(e, '+12 hours') ELSE e END AS at
                FROM early)
            """ + sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return (long)command.ExecuteScalar()!;
    }
}
