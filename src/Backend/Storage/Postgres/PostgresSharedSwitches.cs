/*
 * Keeps switches in the fault_switches table, one row a target, each with a mode and optionally a
 * count of uses left. Setting and clearing are single statements sent through Run, while Take
 * spends one use in a transaction and returns the mode, and All lists the rows without spending
 * any. Key lowercases a target before it reaches the database, so writes and lookups meet on the
 * same row.
 */
using Npgsql;

namespace Backend.Storage.Postgres;

public sealed class PostgresSharedSwitches(PostgresStore store) : ISharedSwitches
{
    /// <summary>
    /// A null remaining is stored as NULL, which Take treats as no limit; setting a target again
    /// replaces both its mode and its count.
    /// </summary>
    public void Set(string target, string mode, int? remaining) => Run("""
        INSERT INTO fault_switches (target, mode, remaining) VALUES ($1, $2, $3)
        ON CONFLICT (target) DO UPDATE SET mode = excluded.mode, remaining = excluded.remaining;
        """, Key(target), new NpgsqlParameter<string> { TypedValue = mode },
        remaining is { } n ? new NpgsqlParameter<int> { TypedValue = n } : new NpgsqlParameter { Value = DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Integer });

    public void Clear(string target) => Run("DELETE FROM fault_switches WHERE target = $1;", Key(target));

    public void ClearAll() => Run("DELETE FROM fault_switches;");

    public string? Take(string target)
    {
        using var connection = store.Open();
        using var transaction = connection.BeginTransaction();
        string? mode = null;
        // the row lock makes a counted switch apply to exactly as many requests as it was set for, across instances
        using (var take = new NpgsqlCommand("""
            UPDATE fault_switches SET remaining = remaining - 1 WHERE target = $1 AND (remaining IS NULL OR remaining > 0) RETURNING mode;
            """, connection, transaction))
        {
            take.Parameters.Add(Key(target));
            // No row updated gives null here: the target has no switch, or its count is used up.
            mode = take.ExecuteScalar() as string;
        }
        if (mode is not null)
        {
            // A switch set for 2 returns its mode at 1 and again at 0, when this deletes it; a
            // NULL count fails the comparison, so an unlimited switch stays.
            using var spent = new NpgsqlCommand("DELETE FROM fault_switches WHERE target = $1 AND remaining <= 0;", connection, transaction);
            spent.Parameters.Add(Key(target));
            spent.ExecuteNonQuery();
        }
        transaction.Commit();
        return mode;
    }

    public IReadOnlyDictionary<string, (string Mode, int? Remaining)> All()
    {
        using var connection = store.Open();
        using var command = new NpgsqlCommand("SELECT target, mode, remaining FROM fault_switches;", connection);
        using var reader = command.ExecuteReader();
        var all = new Dictionary<string, (string, int?)>(StringComparer.OrdinalIgnoreCase);
        while (reader.Read()) all[reader.GetString(0)] = (reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetInt32(2));
        return all;
    }

    // targets are matched without regard to case, as the board does
    private static NpgsqlParameter<string> Key(string target) => new() { TypedValue = target.ToLowerInvariant() };

    private void Run(string sql, params NpgsqlParameter[] parameters)
    {
        using var connection = store.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.Parameters.AddRange(parameters);
        command.ExecuteNonQuery();
    }
}
