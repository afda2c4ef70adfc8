using TestSupport;

namespace ServerFlood;

/// <summary>
/// The server under test on a data folder of its own, which goes with it. Any build of it can be given, so an earlier
/// commit's server meets the same flood.
/// </summary>
internal sealed class FloodedServer : IDisposable
{
    private readonly ServerProcess server;
    private readonly string dataFolder;

    private FloodedServer(ServerProcess server, string dataFolder)
    {
        this.server = server;
        this.dataFolder = dataFolder;
    }

    public Uri Address => server.Address;

    public static Task<FloodedServer> StartAsync(string dll) => Task.Run(() =>
    {
        var folder = Path.Combine(Path.GetTempPath(), "server-flood-" + Guid.NewGuid().ToString("N"));
        string[] arguments = ["--urls", "http://127.0.0.1:0", "--Backend:DataFolder=" + folder, "--Logging:LogLevel:Default=Error"];
        return new FloodedServer(ServerProcess.Start(dll, arguments, errorLine: line => Console.Error.WriteLine("server: " + line)), folder);
    });

    /// <summary>Resident memory now, in MB (VmRSS).</summary>
    public double ResidentMb() => server.ResidentMegabytes();

    /// <summary>The most resident memory the process has had, in MB (VmHWM).</summary>
    public double PeakResidentMb() => server.PeakMegabytes();

    public void Dispose()
    {
        // thousands of connections may still hang on it: no graceful stop to wait for
        server.Kill();
        server.Dispose();
        try
        {
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
            // a leftover temp folder is harmless
        }
    }
}
