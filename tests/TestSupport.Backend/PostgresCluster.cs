using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Npgsql;

namespace TestSupport;

/// <summary>
/// A PostgreSQL cluster of the test run's own: made by initdb in a temporary folder, run as an unprivileged user
/// (postgres, when the tests run as root), listening only on a Unix socket in that folder under a port number no one
/// uses, and stopped and removed when the tests that share it are done. Each test takes a database of its own in it.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pg-tests-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly string bin;
    private readonly bool asRoot = Environment.UserName == "root";
    private readonly int port;
    private readonly PosixSignalRegistration[] stopOnSignal;
    private int disposed;

    /// <summary>What a throwaway cluster runs with: durability does not matter to a cluster that is removed afterwards; speed does.</summary>
    public static readonly IReadOnlyList<string> Throwaway = ["fsync=off", "synchronous_commit=off", "full_page_writes=off", "max_connections=300"];

    public PostgresCluster()
        : this(Throwaway)
    {
    }

    /// <summary>A cluster run with these settings (each name=value) instead.</summary>
    public static PostgresCluster With(IReadOnlyList<string> settings) => new(settings);

    private PostgresCluster(IReadOnlyList<string> settings)
    {
        bin = FindBin() ?? throw new InvalidOperationException(
            "PostgreSQL's initdb was not found (on PATH or in /usr/lib/postgresql/*/bin): scripts/setup.sh installs the postgresql package");
        port = FreePort();
        Directory.CreateDirectory(folder);
        // a run stopped by a signal (a time limit, Ctrl+C) still stops its cluster and removes its folder
        stopOnSignal = [.. new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT }.Select(s => PosixSignalRegistration.Create(s, _ => Dispose()))];
        try
        {
            if (asRoot) Run("chown", "postgres:", folder);
            RunAsOwner("initdb", "-D", DataFolder, "-A", "trust", "-U", "postgres", "-E", "UTF8", "--locale=C", "--no-sync");
            var options = string.Concat(settings.Select(setting => " -c " + setting));
            RunAsOwner("pg_ctl", "-D", DataFolder, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60", "-o",
                $"-k {folder} -c listen_addresses='' -p {port}{options}", "start");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    private string DataFolder => Path.Combine(folder, "data");

    public string ConnectionString(string database) => new NpgsqlConnectionStringBuilder
    {
        Host = folder,
        Port = port,
        Username = "postgres",
        Database = database,
    }.ToString();

    public string CreateDatabase()
    {
        var name = "test_" + Guid.NewGuid().ToString("N")[..16];
        Execute($"CREATE DATABASE {name};");
        return name;
    }

    public void DropDatabase(string name) => Execute($"DROP DATABASE IF EXISTS {name} WITH (FORCE);");

    private void Execute(string sql)
    {
        using var connection = new NpgsqlConnection(ConnectionString("postgres") + ";Pooling=false");
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        foreach (var registration in stopOnSignal ?? []) registration.Dispose();
        if (File.Exists(Path.Combine(DataFolder, "postmaster.pid")))
        {
            try
            {
                RunAsOwner("pg_ctl", "-D", DataFolder, "-m", "immediate", "-w", "stop");
            }
            catch (InvalidOperationException)
            {
                // a server that is gone already leaves only its folder
            }
        }
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private void RunAsOwner(string program, params string[] arguments)
    {
        // initdb and the server refuse to run as root
        if (asRoot) Run("runuser", ["-u", "postgres", "--", Path.Combine(bin, program), .. arguments]);
        else Run(Path.Combine(bin, program), arguments);
    }

    private static void Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + program);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{program} did not finish in 90 s");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} exited {process.ExitCode}: {errors.Result}{output.Result}");
        }
    }

    private static string? FindBin()
    {
        foreach (var path in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var initdb = Path.Combine(path, "initdb");
            if (File.Exists(initdb)) return Path.GetDirectoryName(Path.GetFullPath(ResolveLink(initdb)));
        }
        const string installed = "/usr/lib/postgresql";
        if (!Directory.Exists(installed)) return null;
        return Directory.GetDirectories(installed)
            .Select(d => (Version: int.TryParse(Path.GetFileName(d), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0, Bin: Path.Combine(d, "bin")))
            .Where(d => File.Exists(Path.Combine(d.Bin, "initdb")))
            .OrderByDescending(d => d.Version)
            .Select(d => d.Bin)
            .FirstOrDefault();
    }

    private static string ResolveLink(string path) => new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
