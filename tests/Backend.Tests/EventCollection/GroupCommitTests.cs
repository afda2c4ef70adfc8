using Backend.EventCollection;
using Backend.Storage;
using Backend.Storage.Rollups;
using Backend.Storage.Sqlite;
using Backend.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Backend.Tests.EventCollection;

public sealed class GroupCommitTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "group-commit-" + Guid.NewGuid().ToString("N"));
    private readonly SqliteStore database;

    public GroupCommitTests() => database = new SqliteStore(folder);

    public void Dispose()
    {
        // The database is closed before its folder is deleted, as an open file can block the
        // deletion. A folder that still cannot be removed does not fail the test.
        database.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task Writes_queued_together_share_one_transaction_and_a_bad_one_leaves_no_trace()
    {
        var before = database.GroupsCommitted;
        Task<int> first, bad, last;
        using (database.HoldWriter())
        {
            first = database.Writer.WriteAsync(s => InsertRequests(s.Connection, s.Transaction, "first", 2));
            bad = database.Writer.WriteAsync<int>(s =>
            {
                InsertRequests(s.Connection, s.Transaction, "bad", 1);
                throw new InvalidOperationException("the second half of this upload does not fit");
            });
            last = database.Writer.WriteAsync(s => InsertRequests(s.Connection, s.Transaction, "last", 1));
            // nothing is answered before the group has committed
            Assert.False(first.IsCompleted || bad.IsCompleted || last.IsCompleted);
        }

        Assert.Equal(2, await first);
        Assert.Equal(1, await last);
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => bad);
        Assert.Contains("does not fit", error.Message);
        Assert.Equal(before + 1, database.GroupsCommitted);
        Assert.Equal(["first", "first", "last"], StoredBundleIds());
    }

    [Fact]
    public async Task The_same_upload_twice_in_one_group_is_stored_once()
    {
        var store = new SqliteEventStore(database, [new StoreCountsRollup()]);
        var body = TrackerBody.Build([TrackerRecord.Event("a"), TrackerRecord.Event("b")], [TrackerRecord.Revenue("N")]);
        var upload = UploadRecords.From(UploadParser.Parse(System.Text.Encoding.UTF8.GetBytes(body)).Upload!);

        Task<UploadOutcome> once, twice;
        using (database.HoldWriter())
        {
            once = store.StoreAsync(upload, DateTimeOffset.UnixEpoch);
            twice = store.StoreAsync(upload, DateTimeOffset.UnixEpoch);
        }

        Assert.Equal(new UploadOutcome(2, 1, 0), await once);
        Assert.Equal(new UploadOutcome(0, 0, 3), await twice);
        var counts = database.Counts();
        Assert.Equal((2L, 1L), (counts.Events, counts.Revenue));
    }

    private static int InsertRequests(SqliteConnection connection, SqliteTransaction transaction, string bundleId, int rows)
    {
        for (var i = 0; i < rows; i++)
        {
            using var command = connection.CreateCommand();
            // Microsoft.Data.Sqlite refuses to run a command without its transaction while one is
            // open on the connection.
            command.Transaction = transaction;
            command.CommandText = "INSERT INTO ad_requests (received_at, bundle_id, language) VALUES ('t', $bundle, 'English');";
            command.Parameters.AddWithValue("$bundle", bundleId);
            command.ExecuteNonQuery();
        }
        return rows;
    }

    private List<string> StoredBundleIds()
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT bundle_id FROM ad_requests ORDER BY id;";
        using var reader = command.ExecuteReader();
        var ids = new List<string>();
        while (reader.Read()) ids.Add(reader.GetString(0));
        return ids;
    }
}
