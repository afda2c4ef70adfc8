/*
 * Turns a set of rows into a SQLite command whose SQL can read them as a table named batch.
 * Command looks up or builds the statement for the connection, and Json packs the rows into its
 * single text parameter. The columns' order ties the two together: the position of a value in its
 * row is the index the statement extracts.
 */
using System.Buffers;
using System.Data.Common;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Backend.Storage.Writing;
using Microsoft.Data.Sqlite;

namespace Backend.Storage.Sqlite;

/// <summary>
/// Many rows as one JSON array of arrays, unpacked with json_each: one parameter whatever the number of rows (a statement
/// of bound values would meet SQLite's limit on parameters and be compiled again for every size), and the command is
/// kept on the writer's connection.
/// </summary>
internal sealed class SqliteRowBatch(SqliteTransaction transaction) : RowBatch
{
    /// <summary>
    /// Keyed weakly by connection, so an entry doesn't keep its connection alive. Within a
    /// connection the SQL text alone is the key, so the same text must come with the same columns
    /// each time.
    /// </summary>
    private static readonly ConditionalWeakTable<SqliteConnection, Dictionary<string, SqliteCommand>> Kept = new();

    public override DbTransaction Transaction => transaction;

    /// <summary>
    /// A repeated statement gets the same command object with its rows replaced, so it must be run
    /// before the next call with that SQL.
    /// </summary>
    protected override DbCommand Command(string sql, IReadOnlyList<BatchColumn> columns, IReadOnlyList<object?[]> rows)
    {
        var connection = transaction.Connection ?? throw new InvalidOperationException("The transaction has ended.");
        var commands = Kept.GetOrCreateValue(connection);
        if (!commands.TryGetValue(sql, out var command))
        {
            command = connection.CreateCommand();
            // For columns name and count this gives json_extract(value, '$[0]'),
            // json_extract(value, '$[1]'), so the row ["a",2] is read as name 'a' and count 2.
            var values = string.Join(", ", columns.Select((_, i) => string.Create(CultureInfo.InvariantCulture, $"json_extract(value, '$[{i}]')")));
            command.CommandText = $"WITH batch ({string.Join(", ", columns.Select(c => c.Name))}) AS (SELECT {values} FROM json_each($rows)) {sql}";
            command.Parameters.Add(new SqliteParameter("$rows", SqliteType.Text));
            commands.Add(sql, command);
        }
        // The kept command still refers to the transaction of its last use, so it is set anew each
        // time.
        command.Transaction = transaction;
        command.Parameters[0].Value = Json(columns, rows);
        return command;
    }

    private static string Json(IReadOnlyList<BatchColumn> columns, IReadOnlyList<object?[]> rows)
    {
        // The size is only a first guess and the buffer grows, but it must be above zero, so there
        // has to be at least one row and one column.
        var buffer = new ArrayBufferWriter<byte>(rows.Count * columns.Count * 16);
        // Closing this block flushes the writer; the buffer is complete only after it.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartArray();
            foreach (var row in rows)
            {
                json.WriteStartArray();
                for (var c = 0; c < columns.Count; c++)
                {
                    switch (row[c])
                    {
                        case null:
                            json.WriteNullValue();
                            break;
                        case string text:
                            json.WriteStringValue(text);
                            break;
                        case var value when columns[c].Type == BatchType.Real:
                            var real = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                            // SQLite stores a value that is not a number as NULL in any case
                            if (double.IsFinite(real)) json.WriteNumberValue(real);
                            else json.WriteNullValue();
                            break;
                        // Everything else must convert to a 64-bit integer, or Convert throws.
                        case var value:
                            json.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                            break;
                    }
                }
                json.WriteEndArray();
            }
            json.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
