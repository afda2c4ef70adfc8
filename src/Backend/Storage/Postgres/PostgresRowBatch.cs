/*
 * Turns rows into statements that carry one array parameter per column, all inside the caller's
 * transaction. Command builds a statement for immediate use, while Queue collects statements until
 * Flush sends them together. The type names and array parameters are also used by the event and
 * traffic stores for their own inserts.
 */
using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using Backend.Storage.Writing;
using Npgsql;
using NpgsqlTypes;

namespace Backend.Storage.Postgres;

/// <summary>
/// Many rows as one array a column, unpacked with unnest: the statement's text is the same whatever the number of rows,
/// so it is planned once per connection.
/// </summary>
internal sealed class PostgresRowBatch(NpgsqlTransaction transaction, int stripe = 0) : RowBatch
{
    /// <summary>
    /// Full statement texts shared by all instances, keyed by the caller's SQL alone. The same SQL
    /// must therefore come with the same column names and types each time, because the text built
    /// first is the one reused.
    /// </summary>
    private static readonly ConcurrentDictionary<string, string> Texts = new(StringComparer.Ordinal);

    private readonly List<NpgsqlBatchCommand> queued = [];

    public override DbTransaction Transaction => transaction;

    public override int Stripe => stripe;

    protected override DbCommand Command(string sql, IReadOnlyList<BatchColumn> columns, IReadOnlyList<object?[]> rows)
    {
        var command = new NpgsqlCommand(Texts.GetOrAdd(sql, s => Text(s, columns)), transaction.Connection, transaction);
        for (var c = 0; c < columns.Count; c++) command.Parameters.Add(Column(columns[c].Type, rows, c));
        return command;
    }

    /// <summary>
    /// The values are copied into arrays here, so the caller may reuse its row list before Flush.
    /// </summary>
    protected override void Queue(string sql, IReadOnlyList<BatchColumn> columns, IReadOnlyList<object?[]> rows)
    {
        var command = new NpgsqlBatchCommand(Texts.GetOrAdd(sql, s => Text(s, columns)));
        for (var c = 0; c < columns.Count; c++) command.Parameters.Add(Column(columns[c].Type, rows, c));
        queued.Add(command);
    }

    public override void Flush()
    {
        if (queued.Count == 0) return;
        using var batch = new NpgsqlBatch(transaction.Connection, transaction);
        foreach (var command in queued) batch.BatchCommands.Add(command);
        // Cleared before execution, so statements of a batch that fails are not sent again by a
        // later Flush.
        queued.Clear();
        batch.ExecuteNonQuery();
    }

    /// <summary>
    /// Puts the rows in front of the caller's SQL as a table named batch. A text column name and an
    /// integer column count give "WITH batch (name, count) AS (SELECT * FROM unnest($1::text[],
    /// $2::bigint[]))", followed by the SQL.
    /// </summary>
    private static string Text(string sql, IReadOnlyList<BatchColumn> columns)
    {
        var arrays = string.Join(", ", columns.Select((column, i) => string.Create(CultureInfo.InvariantCulture, $"${i + 1}::{TypeName(column.Type)}[]")));
        return $"WITH batch ({string.Join(", ", columns.Select(c => c.Name))}) AS (SELECT * FROM unnest({arrays})) {sql}";
    }

    /// <summary>The SQL type of an array of the column's values.</summary>
    internal static string TypeName(BatchType type) => type switch
    {
        BatchType.Integer => "bigint",
        BatchType.Real => "double precision",
        _ => "text",
    };

    /// <summary>
    /// Turns rows into a column: for rows (a, 1) and (b, 2), column 1 gives [1, 2].
    /// </summary>
    private static NpgsqlParameter Column(BatchType type, IReadOnlyList<object?[]> rows, int column)
    {
        var values = new object?[rows.Count];
        for (var r = 0; r < rows.Count; r++) values[r] = rows[r][column];
        return Array(type, values);
    }

    /// <summary>One array parameter of the values (each null, or a string, whole number or fraction as the type says).</summary>
    internal static NpgsqlParameter Array(BatchType type, object?[] values) => type switch
    {
        BatchType.Integer => new NpgsqlParameter<long?[]> { TypedValue = Values<long?>(values, v => Convert.ToInt64(v, CultureInfo.InvariantCulture)) },
        BatchType.Real => new NpgsqlParameter<double?[]> { TypedValue = Values<double?>(values, v => Convert.ToDouble(v, CultureInfo.InvariantCulture)) },
        _ => new NpgsqlParameter<string?[]> { TypedValue = Values<string?>(values, v => (string)v), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text },
    };

    /// <summary>
    /// Nulls skip the conversion and stay null, since T is a nullable type in each call.
    /// Convert.ToInt64 would turn a null object into 0.
    /// </summary>
    private static T[] Values<T>(object?[] values, Func<object, T> convert)
    {
        var typed = new T[values.Length];
        for (var i = 0; i < values.Length; i++) typed[i] = values[i] is { } v ? convert(v) : default!;
        return typed;
    }
}
