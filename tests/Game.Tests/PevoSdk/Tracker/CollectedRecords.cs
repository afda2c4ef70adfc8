using Backend.Faults;
using Backend.Storage.Sqlite;
using Microsoft.Data.Sqlite;

namespace Game.Tests.PevoSdk.Tracker;

/// <summary>What the stand-in server stored of the tracker's uploads, and its upload faults switched from the test.</summary>
public static class CollectedRecords
{
    /// <summary>The next <paramref name="count"/> uploads meet the fault (a mode as the fault header takes it).</summary>
    public static void FailNextUploads(this BackendHost server, string mode, int count = 1)
    {
        if (!FaultMode.TryParse(mode, 3000, out var fault)) throw new ArgumentException("unknown fault " + mode);
        server.Service<FaultBoard>().Set(FaultTarget.EventCollection, fault, count);
    }

    /// <summary>Stored game events as (name, value, location), in the order they were stored.</summary>
    public static List<(string Name, string Value, string Location)> Events(this BackendHost server) =>
        Query(server, "SELECT game_event_name, game_event_value, location FROM game_events ORDER BY id",
            r => (r.GetString(0), r.GetString(1), r.GetString(2)));

    /// <summary>Stored revenue events as (network, placement, revenue, location), in the order they were stored.</summary>
    public static List<(string Network, string Placement, double? Revenue, string Location)> Revenue(this BackendHost server) =>
        Query(server, "SELECT network_name, placement, revenue, location FROM revenue_events ORDER BY id",
            r => (r.GetString(0), r.GetString(1), r.IsDBNull(2) ? (double?)null : r.GetDouble(2), r.GetString(3)));

    private static List<T> Query<T>(BackendHost server, string sql, Func<SqliteDataReader, T> row)
    {
        using var connection = server.Service<SqliteStore>().Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read()) rows.Add(row(reader));
        return rows;
    }
}
