using System.Collections.Concurrent;
using System.Diagnostics;

namespace Backend.Tests.Support;

/// <summary>
/// The built server (Backend.dll beside the tests) run as its own process with the arguments and environment a
/// test gives, its output kept line by line: for what only a process shows (exit codes, the console, the
/// environment's settings). Disposing stops it with SIGTERM.
/// </summary>
public sealed class ServerRun : IDisposable
{
    private const string ListeningLine = "Backend listening on ";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly Process process;
    private readonly ConcurrentQueue<string> output = new();
    private readonly ConcurrentQueue<string> errors = new();
    private readonly TaskCompletionSource<string?> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<(Func<string, bool> Matches, TaskCompletionSource<string> Seen)> lineWaits = [];
    private int streamsOpen = 2;

    private ServerRun(IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Backend.dll"));
        foreach (var argument in args) info.ArgumentList.Add(argument);
        // a test's own environment must not choose the address for it
        foreach (var name in new[] { "ASPNETCORE_URLS", "ASPNETCORE_HTTP_PORTS", "ASPNETCORE_HTTPS_PORTS", "DOTNET_URLS" }) info.Environment.Remove(name);
        foreach (var (name, value) in environment)
        {
            if (value is null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        process = Process.Start(info) ?? throw new InvalidOperationException("the server did not start");
        process.OutputDataReceived += (_, e) => Received(e.Data, output);
        process.ErrorDataReceived += (_, e) => Received(e.Data, errors);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public IReadOnlyList<string> Output => output.ToList();

    public IReadOnlyList<string> Errors => errors.ToList();

    public int ExitCode => process.ExitCode;

    /// <summary>Runs the server to its end, for a start that is to be refused or for --help.</summary>
    public static async Task<ServerRun> ToEndAsync(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var run = new ServerRun(args, environment ?? new Dictionary<string, string?>());
        await run.ended.Task.WaitAsync(Limit);
        await run.process.WaitForExitAsync();
        return run;
    }

    /// <summary>Starts the server and waits until it says where it listens.</summary>
    public static async Task<(ServerRun Run, Uri Address)> ListeningAsync(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var run = new ServerRun(args, environment ?? new Dictionary<string, string?>());
        var url = await run.listening.Task.WaitAsync(Limit);
        if (url is null)
        {
            run.Dispose();
            throw new InvalidOperationException("the server ended: " + string.Join(" | ", run.Errors));
        }
        return (run, new Uri(url));
    }

    /// <summary>Waits for a line of the output (the start lines come one after the other, not all at once).</summary>
    public async Task<string> LineAsync(Func<string, bool> matches)
    {
        var seen = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (lineWaits)
        {
            if (output.FirstOrDefault(matches) is { } line) return line;
            lineWaits.Add((matches, seen));
        }
        return await seen.Task.WaitAsync(Limit);
    }

    /// <summary>Stops the server with SIGTERM and waits for its output to end.</summary>
    public async Task StopAsync()
    {
        if (!process.HasExited) _ = SendSignal(process.Id, 15);
        try
        {
            await ended.Task.WaitAsync(TimeSpan.FromSeconds(10));
        }
        catch (TimeoutException)
        {
            process.Kill(entireProcessTree: true);
        }
        await process.WaitForExitAsync();
    }

    private void Received(string? line, ConcurrentQueue<string> into)
    {
        if (line is null)
        {
            if (Interlocked.Decrement(ref streamsOpen) == 0)
            {
                listening.TrySetResult(null);
                ended.TrySetResult();
            }
            return;
        }
        lock (lineWaits)
        {
            into.Enqueue(line);
            if (into == output)
            {
                foreach (var wait in lineWaits.Where(w => w.Matches(line)).ToList())
                {
                    lineWaits.Remove(wait);
                    wait.Seen.TrySetResult(line);
                }
            }
        }
        if (line.StartsWith(ListeningLine, StringComparison.Ordinal)) listening.TrySetResult(line[ListeningLine.Length..].Split(' ')[0]);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    public void Dispose()
    {
        if (!process.HasExited)
        {
            _ = SendSignal(process.Id, 15);
            if (!process.WaitForExit(TimeSpan.FromSeconds(10))) process.Kill(entireProcessTree: true);
        }
        process.Dispose();
    }
}
