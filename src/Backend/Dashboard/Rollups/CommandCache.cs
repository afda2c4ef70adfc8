/*
 * Keeps the commands of each connection by their SQL text, so a repeated statement reuses its
 * command and parameters. For finds or creates the command and Bind then fills in the values. The
 * same object comes back for the same SQL, so run it before binding it again.
 */
using System.Data.Common;
using System.Runtime.CompilerServices;

namespace Backend.Dashboard.Rollups;

/// <summary>The rollups' statements, compiled once per connection: the writer keeps its connection for the service's life.</summary>
internal static class CommandCache
{
    private static readonly ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> Kept = new();

    public static DbCommand For(DbTransaction transaction, string sql, int parameters)
    {
        var connection = transaction.Connection ?? throw new InvalidOperationException("The transaction has ended.");
        var commands = Kept.GetOrCreateValue(connection);
        if (!commands.TryGetValue(sql, out var command))
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
            for (var i = 0; i < parameters; i++)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = "@p" + i;
                command.Parameters.Add(parameter);
            }
            commands.Add(sql, command);
        }
        // A kept command still points at the transaction of its last use, so it is set on every
        // call.
        command.Transaction = transaction;
        return command;
    }

    public static DbCommand Bind(this DbCommand command, params object?[] values)
    {
        for (var i = 0; i < values.Length; i++) command.Parameters[i].Value = values[i] ?? DBNull.Value;
        return command;
    }
}
