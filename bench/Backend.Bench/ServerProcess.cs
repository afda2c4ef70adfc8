using System.Diagnostics;
using System.Globalization;

namespace Backend.Bench;

/// <summary>One instance of the server as a process of its own, on a loopback port it picks, stopped (or killed) by the bench.</summary>
internal sealed class ServerProcess : IDisposable
{
    private const string ListeningLine = "Backend listening on ";
    private const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    private readonly Process process;

    private ServerProcess(Process process, Uri address)
    {
        this.process = process;
        Address = address;
    }

    public Uri Address { get; }

    public int Id => process.Id;

    /// <summary>Starts the server of <paramref name="dll"/> with the Backend settings given ("Name=value") and waits until it listens.</summary>
    public static ServerProcess Start(string dll, string dataFolder, IEnumerable<string> settings)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var argument in new[] { "--urls", "http://127.0.0.1:0", "--Backend:DataFolder=" + dataFolder, "--Logging:LogLevel:Default=Warning",
                     "--Logging:LogLevel:Backend=Warning" })
        {
            info.ArgumentList.Add(argument);
        }
        foreach (var setting in settings) info.ArgumentList.Add("--Backend:" + setting);
        var process = Process.Start(info) ?? throw new InvalidOperationException("the server did not start");
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) listening.TrySetException(new InvalidOperationException("the server ended: " + string.Join(" | ", errors)));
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
            return new ServerProcess(process, new Uri(url));
        }
        catch
        {
            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }
    }

    /// <summary>The most memory the process has held (VmHWM), in MB.</summary>
    public double PeakMegabytes()
    {
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
            }
        }
        return 0;
    }

    /// <summary>SIGKILL: no shutdown, no flush, as a crash or an out-of-memory kill would end it.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            // SIGTERM lets it finish its writes and stop as a service manager would
            _ = SendSignal(process.Id, SigTerm);
        }
        if (!process.WaitForExit(TimeSpan.FromSeconds(20))) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
