using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace TestSupport;

/// <summary>
/// A build of the stand-in server run as a process of its own: started with the arguments given, ready once it has
/// said where it listens (it picks its own loopback port), stopped with SIGTERM or killed. The tests, the load test
/// and the flood all start it through here; what the server is given (data folder, settings, log levels) is theirs.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    private const string ListeningLine = "Backend listening on ";
    private const int SigTerm = 15;

    private readonly Process process;
    private bool disposed;

    private ServerProcess(Process process, Uri address)
    {
        this.process = process;
        Id = process.Id;
        Address = address;
    }

    public Uri Address { get; }

    public int Id { get; }

    public bool HasExited => disposed || process.HasExited;

    /// <summary>
    /// Runs <c>dotnet DLL ARGUMENTS</c> and waits until the server listens; a server that ends first or does not listen
    /// within a minute is stopped and its error lines are in the exception.
    /// </summary>
    public static ServerProcess Start(string dll, IEnumerable<string> arguments, string? workingDirectory = null, Action<string>? errorLine = null)
    {
        if (!File.Exists(dll)) throw new FileNotFoundException("the server is not built", dll);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDirectory is not null) info.WorkingDirectory = workingDirectory;
        info.ArgumentList.Add(dll);
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        var process = Process.Start(info) ?? throw new InvalidOperationException("the server did not start");
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var errors = new ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) listening.TrySetException(new InvalidOperationException("the server ended before it listened: " + string.Join(" | ", errors)));
            else if (e.Data.StartsWith(ListeningLine, StringComparison.Ordinal)) listening.TrySetResult(e.Data[ListeningLine.Length..].Split(' ')[0]);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            errors.Enqueue(e.Data);
            errorLine?.Invoke(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var url = listening.Task.WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
            return new ServerProcess(process, new Uri(url));
        }
        catch
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
            process.Dispose();
            throw;
        }
    }

    /// <summary>Resident memory now (VmRSS), in MB; 0 once the process has gone.</summary>
    public double ResidentMegabytes() => StatusMegabytes("VmRSS:");

    /// <summary>The most resident memory the process has had (VmHWM), in MB; 0 once the process has gone.</summary>
    public double PeakMegabytes() => StatusMegabytes("VmHWM:");

    private double StatusMegabytes(string field)
    {
        try
        {
            var line = File.ReadLines($"/proc/{Id}/status").FirstOrDefault(l => l.StartsWith(field, StringComparison.Ordinal));
            return line is null ? 0 : double.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>SIGKILL: no shutdown and no flush, as a crash or an out-of-memory kill would end it.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    /// <summary>SIGTERM, so the server finishes its writes and closes its store as a service manager would stop it; killed when it does not end within <paramref name="grace"/>.</summary>
    public void Stop(TimeSpan grace)
    {
        if (process.HasExited) return;
        _ = SendSignal(process.Id, SigTerm);
        if (!process.WaitForExit(grace)) process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>Stops the server (SIGTERM, 20 s of grace) if it still runs.</summary>
    public void Dispose()
    {
        if (disposed) return;
        Stop(TimeSpan.FromSeconds(20));
        disposed = true;
        process.Dispose();
    }
}
