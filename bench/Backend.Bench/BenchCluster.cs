namespace Backend.Bench;

/// <summary>
/// The settings of the bench's own PostgreSQL cluster: durable as a studio runs one (every acknowledged record is on
/// disk: fsync, synchronous commit and full-page writes stay on), and sized as a studio would size it for a machine
/// of this kind: a shared buffer pool that holds a run's rows and indexes, a write-ahead log large enough that no
/// checkpoint falls in a run of a few minutes (each one would make the next write of every page a whole-page write),
/// and connections for every writer and reader of four instances.
/// </summary>
internal static class BenchCluster
{
    public static readonly IReadOnlyList<string> Settings =
    [
        "fsync=on", "synchronous_commit=on", "full_page_writes=on",
        "shared_buffers=2GB", "wal_buffers=64MB", "max_wal_size=16GB", "min_wal_size=2GB", "checkpoint_timeout=30min",
        "max_connections=300",
    ];
}
