using Backend.Settings;
using Microsoft.Data.Sqlite;

namespace Backend.Tests.Storage;

/// <summary>Where a test's store lives: a fresh data folder for SQLite, a fresh database of the test cluster for PostgreSQL. Removed at the end.</summary>
public abstract class StoreLocation : IDisposable
{
    public abstract string Provider { get; }

    public abstract BackendSettings Settings();

    /// <summary>Arguments that point a whole service at this store.</summary>
    public abstract string[] ServiceSettings();

    public static StoreLocation Create(string provider) => provider switch
    {
        "sqlite" => new SqliteLocation(),
        _ => throw new ArgumentException("no provider " + provider),
    };

    public abstract void Dispose();

    private sealed class SqliteLocation : StoreLocation
    {
        private readonly string folder = Path.Combine(Path.GetTempPath(), "store-contract-" + Guid.NewGuid().ToString("N"));

        public override string Provider => "sqlite";

        public override BackendSettings Settings() => new() { DataFolder = folder };

        public override string[] ServiceSettings() => [];

        public override void Dispose()
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
