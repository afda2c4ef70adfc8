using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Backend.Storage;

/// <summary>
/// Commands kept per connection, so a statement is compiled once for the connection's life instead of once per
/// write: the group writer holds one connection for as long as the service runs. A kept command is never disposed by
/// its caller; it goes when its connection does.
/// </summary>
public static class PreparedStatements
{
    private static readonly ConditionalWeakTable<SqliteConnection, Dictionary<string, SqliteCommand>> Kept = new();

    /// <summary>The command for <paramref name="sql"/> on the transaction's connection, with one parameter per name, in that order.</summary>
    public static SqliteCommand For(SqliteTransaction transaction, string sql, IReadOnlyList<string> parameters)
    {
        var connection = transaction.Connection ?? throw new InvalidOperationException("The transaction has ended.");
        var commands = Kept.GetOrCreateValue(connection);
        if (!commands.TryGetValue(sql, out var command))
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
            foreach (var name in parameters) command.Parameters.Add(new SqliteParameter { ParameterName = name });
            commands.Add(sql, command);
        }
        command.Transaction = transaction;
        return command;
    }
}
