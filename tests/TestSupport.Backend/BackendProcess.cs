using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// The stand-in server as a separate process (the Backend build copied next to the tests), on a
/// loopback port the system picks, with its own data folder. For tests that stop the server under
/// a running game or must not share the test process with it. Disposing stops it with SIGTERM.
/// </summary>
public sealed class BackendProcess : IDisposable
{
    private const string ListeningLine = "Backend listening on ";
    private const int SigTerm = 15;

    private readonly Process process;
    private bool disposed;

    private BackendProcess(Process process, string dataFolder, Uri address)
    {
        this.process = process;
        ProcessId = process.Id;
        DataFolder = dataFolder;
        Address = address;
        Client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
    }

    public string DataFolder { get; }

    public Uri Address { get; }

    public HttpClient Client { get; }

    public string BaseUrl => Address.GetLeftPart(UriPartial.Authority);

    public string Url(string path) => BaseUrl + path;

    public int ProcessId { get; }

    public bool HasExited => disposed || process.HasExited;

    /// <summary>Starts the server and waits until it says where it listens; settings are "Name=value" pairs of the Backend section.</summary>
    public static BackendProcess Start(params string[] settings)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Backend.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("the stand-in server is not built next to the tests", dll);
        var folder = BackendHost.NewDataFolder();
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(dll);
        foreach (var argument in BackendHost.Arguments(folder, settings)) info.ArgumentList.Add(argument);
        var process = Process.Start(info) ?? throw new InvalidOperationException("the stand-in server did not start");
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) listening.TrySetException(new InvalidOperationException("the stand-in server ended: " + string.Join(" | ", errors)));
            else if (e.Data.StartsWith(ListeningLine, StringComparison.Ordinal)) listening.TrySetResult(e.Data[ListeningLine.Length..].Split(' ')[0]);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) errors.Enqueue(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var url = listening.Task.WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
            return new BackendProcess(process, folder, new Uri(url));
        }
        catch
        {
            Stop(process);
            throw;
        }
    }

    /// <summary>Makes an endpoint misbehave (the server must run with "FaultControl=true").</summary>
    public Task SetFaultAsync(string endpoint, string mode, int? count = null) => FaultControl.SetAsync(Client, endpoint, mode, count);

    public Task ClearFaultsAsync() => FaultControl.ClearAsync(Client);

    /// <summary>Stops the server now, leaving its data folder (a test may start another on it).</summary>
    public void Stop() => Stop(process);

    private static void Stop(Process process)
    {
        if (process.HasExited) return;
        // SIGTERM lets the server close its database; kill only when it does not go in time
        _ = SendSignal(process.Id, SigTerm);
        if (!process.WaitForExit(TimeSpan.FromSeconds(10))) process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Client.Dispose();
        Stop(process);
        process.Dispose();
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
