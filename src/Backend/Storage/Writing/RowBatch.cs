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

    /// <summary>
    /// The writer's stripe (0 to 63): a row that every write adds to (this minute's count) is kept once per stripe and
    /// summed when read, so writers of several instances add to rows of their own instead of each waiting for the one
    /// before it to commit. 0 where one writer writes.
    /// </summary>
    public virtual int Stripe => 0;

    /// <summary>
    /// Runs the statement over the rows (nothing is run for none) before the next statement that answers, or at
    /// <see cref="Flush"/>, whichever comes first: a provider whose database is across a connection sends the statements
    /// queued so together, in one round trip, so that a group holds the rows they lock for no longer than it must.
    /// </summary>
    public void Later(string sql, IReadOnlyList<BatchColumn> columns, IReadOnlyList<object?[]> rows)
    {
        if (rows.Count > 0) Queue(sql, columns, rows);
    }

    /// <summary>Runs every statement still queued by <see cref="Later"/>, in order.</summary>
    public virtual void Flush()
    {
    }

    /// <summary>Runs the statement over the rows and reads every row of its answer (none for no rows).</summary>
    public List<object[]> Read(string sql, IReadOnlyList<BatchColumn> columns, IReadOnlyList<object?[]> rows)
    {
        var answer = new List<object[]>();
        if (rows.Count == 0) return answer;
        Flush();
        using var reader = Command(sql, columns, rows).ExecuteReader();
        while (reader.Read())
        {
            var row = new object[reader.FieldCount];
            reader.GetValues(row);
            answer.Add(row);
        }
        return answer;
    }

    /// <summary>Queues a statement for <see cref="Flush"/>; unless a provider sends them together, it runs at once.</summary>
    protected virtual void Queue(string sql, IReadOnlyList<BatchColumn> columns, IReadOnlyList<object?[]> rows) =>
        Command(sql, columns, rows).ExecuteNonQuery();

    /// <summary>The command for "WITH batch (columns) AS (the rows) " followed by <paramref name="sql"/>, its rows bound.</summary>
    protected abstract DbCommand Command(string sql, IReadOnlyList<BatchColumn> columns, IReadOnlyList<object?[]> rows);
}
