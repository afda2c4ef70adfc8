using Backend.Storage.Rollups;

namespace Backend.Storage.Sqlite;

public sealed class SqliteEventStore(SqliteStore store, IEnumerable<IRollup> rollups, IEnumerable<ITransactionRollup>? transactionRollups = null) : IEventStore
{
    // one compiled statement per table, kept on the writer's connection and run once per row: binding a dozen
    // values costs the writer far less than unpacking the same values from JSON (the load test's bare loop runs them too)
    public static string InsertEvent { get; } = Insert("game_events", RecordColumns.GameEvents);
    public static string InsertRevenue { get; } = Insert("revenue_events", RecordColumns.RevenueEvents);

    /// <summary>The parameters of <see cref="InsertEvent"/>, in the order they are bound: the key, when received and sent, then the event's fields.</summary>
    public static IReadOnlyList<string> EventParameters { get; } = Parameters(RecordColumns.GameEvents.Length);

    /// <summary>The parameters of <see cref="InsertRevenue"/>, likewise.</summary>
    public static IReadOnlyList<string> RevenueParameters { get; } = Parameters(RecordColumns.RevenueEvents.Length);
    private readonly IRollup[] rollups = [.. rollups];
    private readonly ITransactionRollup[] transactionRollups = [.. transactionRollups ?? []];

    private static string Insert<T>(string table, RecordColumn<T>[] columns) => $"""
        INSERT OR IGNORE INTO {table} (record_key, received_at, time_of_send, {RecordColumns.Names(columns)})
        VALUES ($key, $received, $sent, {string.Join(", ", Parameters(columns.Length).Skip(3))});
        """;

    private static string[] Parameters(int columns) =>
        ["$key", "$received", "$sent", .. Enumerable.Range(0, columns).Select(i => "$v" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    public Task<UploadOutcome> StoreAsync(RecordUpload upload, DateTimeOffset receivedAt)
    {
        var received = StoredTime.Stamp(receivedAt);
        return store.Writer.WriteAsync(session =>
        {
            var events = Insert(session, InsertEvent, EventParameters, received, upload.EventsTimeOfSend, upload.Events, e => e.Key, RecordColumns.GameEvents);
            var revenue = Insert(session, InsertRevenue, RevenueParameters, received, upload.RevenueTimeOfSend, upload.Revenue, r => r.Key, RecordColumns.RevenueEvents);
            session.Defer(new RecordsWritten(receivedAt) { Events = events, Revenue = revenue }, rollups, transactionRollups);
            return new UploadOutcome(events.Count, revenue.Count, upload.RecordCount - events.Count - revenue.Count);
        });
    }

    /// <summary>Inserts the rows; the answer is those stored, the others' keys being stored already.</summary>
    private static List<T> Insert<T>(SqliteSession session, string sql, IReadOnlyList<string> parameterNames, string received, string timeOfSend,
        IReadOnlyList<T> rows, Func<T, byte[]> key, RecordColumn<T>[] columns)
    {
        var stored = new List<T>(rows.Count);
        if (rows.Count == 0) return stored;
        var command = PreparedStatements.For(session.Transaction, sql, parameterNames);
        var parameters = command.Parameters;
        parameters[1].Value = received;
        parameters[2].Value = timeOfSend;
        foreach (var row in rows)
        {
            parameters[0].Value = key(row);
            for (var c = 0; c < columns.Length; c++) parameters[3 + c].Value = columns[c].Value(row) ?? DBNull.Value;
            if (command.ExecuteNonQuery() == 1) stored.Add(row);
        }
        return stored;
    }

    public IReadOnlyList<StoredGameEvent> LatestEvents(int count, int maxChars = int.MaxValue) => StoredRows.LatestEvents(store.Open(), count, maxChars);

    public IReadOnlyList<StoredRevenueEvent> LatestRevenue(int count, int maxChars = int.MaxValue) => StoredRows.LatestRevenue(store.Open(), count, maxChars);
}
