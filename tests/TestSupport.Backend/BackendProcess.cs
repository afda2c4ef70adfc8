namespace TestSupport;

/// <summary>
/// The stand-in server as a separate process (the Backend build copied next to the tests), on a
/// loopback port the system picks, with its own data folder. For tests that stop the server under
/// a running game or must not share the test process with it. Disposing stops it with SIGTERM.
/// </summary>
public sealed class BackendProcess : IDisposable
{
    private readonly ServerProcess server;
    private bool disposed;

    private BackendProcess(ServerProcess server, string dataFolder)
    {
        this.server = server;
        DataFolder = dataFolder;
        Client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(30) };
    }

    public string DataFolder { get; }

    public Uri Address => server.Address;

    public HttpClient Client { get; }

    public string BaseUrl => Address.GetLeftPart(UriPartial.Authority);

    public string Url(string path) => BaseUrl + path;

    public int ProcessId => server.Id;

    public bool HasExited => disposed || server.HasExited;

    /// <summary>Starts the server and waits until it says where it listens; settings are "Name=value" pairs of the Backend section.</summary>
    public static BackendProcess Start(params string[] settings)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Backend.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("the stand-in server is not built next to the tests", dll);
        var folder = BackendHost.NewDataFolder();
        return new BackendProcess(ServerProcess.Start(dll, BackendHost.Arguments(folder, settings), AppContext.BaseDirectory), folder);
    }

    /// <summary>Makes an endpoint misbehave (the server must run with "FaultControl=true").</summary>
    public Task SetFaultAsync(string endpoint, string mode, int? count = null) => FaultControl.SetAsync(Client, endpoint, mode, count);

    public Task ClearFaultsAsync() => FaultControl.ClearAsync(Client);

    /// <summary>Stops the server now (SIGTERM, so it closes its database), leaving its data folder (a test may start another on it).</summary>
    public void Stop() => server.Stop(TimeSpan.FromSeconds(10));

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Client.Dispose();
        Stop();
        server.Dispose();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // a leftover temp folder is harmless
        }
    }
}
