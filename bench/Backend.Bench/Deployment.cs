using Npgsql;
using TestSupport;

namespace Backend.Bench;

/// <summary>
/// The servers of one topology: one or more instances on a fresh SQLite data folder, or on a fresh database of the
/// bench's PostgreSQL cluster. Instances can be killed and started again while the others run.
/// </summary>
internal sealed class Deployment : IDisposable
{
    private readonly string dll;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "backend-bench", Guid.NewGuid().ToString("N"));
    private readonly PostgresCluster? cluster;
    private readonly string? database;
    private readonly ServerProcess?[] servers;
    private readonly string[] settings;

    public Deployment(Topology topology, string dll, Func<PostgresCluster> cluster, IEnumerable<string>? extraSettings = null)
    {
        this.dll = dll;
        Topology = topology;
        var own = new List<string>(extraSettings ?? []);
        if (topology.Store == "postgres")
        {
            this.cluster = cluster();
            database = this.cluster.CreateDatabase();
            ConnectionString = this.cluster.ConnectionString(database);
            own.AddRange(["Store=postgres", "ConnectionString=" + ConnectionString]);
        }
        settings = [.. own];
        servers = new ServerProcess?[topology.Instances];
        try
        {
            for (var i = 0; i < servers.Length; i++) Restart(i);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public Topology Topology { get; }

    public string? ConnectionString { get; }

    public ServerProcess this[int instance] => servers[instance] ?? throw new InvalidOperationException($"instance {instance} is down");

    public int Count => servers.Length;

    /// <summary>The addresses of the instances running now.</summary>
    public IReadOnlyList<Uri> Addresses => servers.Where(s => s is not null).Select(s => s!.Address).ToList();

    public void Kill(int instance)
    {
        servers[instance]?.Kill();
        servers[instance]?.Dispose();
        servers[instance] = null;
    }

    /// <summary>Stops the instance as a service manager would (SIGTERM), leaving its store.</summary>
    public void Stop(int instance)
    {
        servers[instance]?.Dispose();
        servers[instance] = null;
    }

    public void Restart(int instance)
    {
        // SQLite instances share the data folder; PostgreSQL ones only keep their remote values there
        var data = Topology.Store == "sqlite" ? folder : Path.Combine(folder, instance.ToString(System.Globalization.CultureInfo.InvariantCulture));
        servers[instance] = ServerProcess.Start(dll, Arguments(data));
    }

    private IEnumerable<string> Arguments(string data) =>
    [
        "--urls", "http://127.0.0.1:0", "--Backend:DataFolder=" + data, "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Backend=Warning",
        .. settings.Select(s => "--Backend:" + s),
    ];

    public void Dispose()
    {
        foreach (var server in servers) server?.Dispose();
        if (database is not null)
        {
            NpgsqlConnection.ClearAllPools();
            cluster!.DropDatabase(database);
        }
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
