using System.Data.Common;

namespace Backend.Storage.Writing;

/// <summary>
/// Statements that take any number of rows at once, in the transaction of one write group. The rows travel the way the
/// provider takes many rows best and are read in the statement as the table <c>batch</c>; the rest of the statement is
/// plain SQL both providers run. A group's rollups go in this way with one statement per table, whatever its size.
/// </summary>
public abstract class RowBatch
{
    public abstract DbTransaction Transaction { get; }

    /// <summary>Runs the statement over the rows (nothing is run for none); the answer is the rows it changed.</summary>
    public int Execute(string sql, IReadOnlyList<BatchColumn> columns, IReadOnlyList<object?[]> rows)
    {
        if (rows.Count == 0) return 0;
        return Command(sql, columns, rows).ExecuteNonQuery();
    }

    /// <summary>Runs the statement over the rows and reads every row of its answer (none for no rows).</summary>
    public List<object[]> Read(string sql, IReadOnlyList<BatchColumn> columns, IReadOnlyList<object?[]> rows)
    {
        var answer = new List<object[]>();
        if (rows.Count == 0) return answer;
        using var reader = Command(sql, columns, rows).ExecuteReader();
        while (reader.Read())
        {
            var row = new object[reader.FieldCount];
            reader.GetValues(row);
            answer.Add(row);
        }
        return answer;
    }

    /// <summary>The command for "WITH batch (columns) AS (the rows) " followed by <paramref name="sql"/>, its rows bound.</summary>
    protected abstract DbCommand Command(string sql, IReadOnlyList<BatchColumn> columns, IReadOnlyList<object?[]> rows);
}
