using Backend.Settings;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Backend.Tests.Storage;

/// <summary>Where a test's store lives: a fresh data folder for SQLite, a fresh database of the test cluster for PostgreSQL. Removed at the end.</summary>
public abstract class StoreLocation : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "store-contract-" + Guid.NewGuid().ToString("N"));

    public abstract string Provider { get; }

    /// <summary>The data folder, which a PostgreSQL store uses only for the remote values file.</summary>
    public string DataFolder => folder;

    public abstract BackendSettings Settings();

    /// <summary>Marks the store as written by a later version of the service than this one.</summary>
    public abstract void MarkNewerSchema();

    /// <summary>Settings (Name=value of the Backend section) that point a whole service at this store.</summary>
    public abstract string[] ServiceSettings();

    public static StoreLocation Create(string provider, PostgresCluster cluster) => provider switch
    {
        "sqlite" => new SqliteLocation(),
        "postgres" => new PostgresLocation(cluster),
        _ => throw new ArgumentException("no provider " + provider),
    };

    public virtual void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private sealed class SqliteLocation : StoreLocation
    {
        public override string Provider => "sqlite";

        public override BackendSettings Settings() => new() { DataFolder = DataFolder };

        public override string[] ServiceSettings() => [];

        public override void MarkNewerSchema()
        {
            using var connection = new SqliteConnection($"Data Source={Path.Combine(DataFolder, "backend.db")};Pooling=false");
            connection.Open();
            using var command = new SqliteCommand("PRAGMA user_version = 99;", connection);
            command.ExecuteNonQuery();
        }

        public override void Dispose()
        {
            SqliteConnection.ClearAllPools();
            base.Dispose();
        }
    }

    private sealed class PostgresLocation(PostgresCluster cluster) : StoreLocation
    {
        private readonly string database = cluster.CreateDatabase();

        public override string Provider => "postgres";

        private string ConnectionString => cluster.ConnectionString(database);

        public override BackendSettings Settings() => new() { DataFolder = DataFolder, Store = "postgres", ConnectionString = ConnectionString };

        public override string[] ServiceSettings() => ["Store=postgres", "ConnectionString=" + ConnectionString];

        public override void MarkNewerSchema()
        {
            using var connection = new NpgsqlConnection(ConnectionString + ";Pooling=false");
            connection.Open();
            using var command = new NpgsqlCommand("UPDATE schema_version SET version = 99;", connection);
            command.ExecuteNonQuery();
        }

        public override void Dispose()
        {
            NpgsqlConnection.ClearAllPools();
            cluster.DropDatabase(database);
            base.Dispose();
        }
    }
}
