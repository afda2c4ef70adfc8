using System.Diagnostics;
using System.Globalization;

namespace ServerFlood;

/// <summary>
/// The server under test as a child process on a loopback port the system picks, with a data folder of its own, and
/// its resident memory read from /proc while it runs. Any build of it can be given, so an earlier commit's server
/// meets the same flood.
/// </summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly string dataFolder;

    private ServerProcess(Process process, string dataFolder, Uri address)
    {
        this.process = process;
        this.dataFolder = dataFolder;
        Address = address;
    }

    public Uri Address { get; }

    public static async Task<ServerProcess> StartAsync(string dll)
    {
        var folder = Path.Combine(Path.GetTempPath(), "server-flood-" + Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[]
        {
            dll, "--urls", "http://127.0.0.1:0", "--Backend:DataFolder=" + folder, "--Logging:LogLevel:Default=Error",
        })
        {
            info.ArgumentList.Add(argument);
        }
        var process = Process.Start(info) ?? throw new InvalidOperationException("the server did not start");
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) listening.TrySetException(new InvalidOperationException("the server ended before it listened"));
            else if (e.Data.StartsWith("Backend listening on ", StringComparison.Ordinal)) listening.TrySetResult(e.Data.Split(' ')[3]);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) Console.Error.WriteLine("server: " + e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var url = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
        return new ServerProcess(process, folder, new Uri(url));
    }

    /// <summary>Resident memory now, in MB (VmRSS).</summary>
    public double ResidentMb() => StatusMb("VmRSS:");

    /// <summary>The most resident memory the process has had, in MB (VmHWM).</summary>
    public double PeakResidentMb() => StatusMb("VmHWM:");

    private double StatusMb(string field)
    {
        try
        {
            var line = File.ReadLines($"/proc/{process.Id}/status").FirstOrDefault(l => l.StartsWith(field, StringComparison.Ordinal));
            if (line is null) return 0;
            var kb = double.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            return kb / 1024;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(TimeSpan.FromSeconds(10));
        }
        process.Dispose();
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
