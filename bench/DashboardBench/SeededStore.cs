using System.Globalization;
using Microsoft.Data.Sqlite;

namespace DashboardBench;

/// <summary>What the requests are made from: the seeded store's size, its newest record and a device with many records.</summary>
internal sealed record SeededStore(long Events, long Revenue, DateTimeOffset Newest, string Device)
{
    public static SeededStore Read(string folder)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "backend.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT (SELECT COUNT(*) FROM game_events), (SELECT COUNT(*) FROM revenue_events), (SELECT MAX(received_at) FROM game_events),
                (SELECT tracker_user_idfa FROM game_events WHERE id = (SELECT MAX(id) / 2 FROM game_events))
            """;
        using var reader = command.ExecuteReader();
        reader.Read();
        return new SeededStore(reader.GetInt64(0), reader.GetInt64(1), DateTimeOffset.Parse(reader.GetString(2), CultureInfo.InvariantCulture), reader.GetString(3));
    }
}
