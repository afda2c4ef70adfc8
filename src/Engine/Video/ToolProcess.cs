using System.ComponentModel;
using System.Diagnostics;

namespace Engine.Video;

/// <summary>
/// A child process of one of the media tools (ffmpeg, ffprobe) with its output piped to us.
/// Arguments go in as a list, never through a shell. Every live one is known, so all are
/// killed when this process exits and none outlives the game.
/// </summary>
internal sealed class ToolProcess : IDisposable
{
    private const int KeptErrorLines = 6;
    private static readonly object RegistryGate = new();
    private static readonly HashSet<ToolProcess> Live = new();
    private static bool exitHooked;

    private readonly Process process;
    private readonly Queue<string> errorLines = new();
    private int disposed;
    private volatile bool killed;

    private ToolProcess(Process process) => this.process = process;

    public int Id { get; private set; }

    public Stream Output => process.StandardOutput.BaseStream;

    /// <summary>True once <see cref="Kill"/> or <see cref="Dispose"/> ran: an early end is ours, not a fault.</summary>
    public bool WasKilled => killed || Volatile.Read(ref disposed) != 0;

    /// <summary>The last lines the tool wrote to its error stream, joined.</summary>
    public string Errors
    {
        get { lock (errorLines) return string.Join(" | ", errorLines); }
    }

    /// <summary>Starts the tool; a missing program comes back as a readable error, not an exception.</summary>
    public static ToolProcess? TryStart(string program, IEnumerable<string> arguments, out string? error)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        var process = new Process { StartInfo = info };
        var tool = new ToolProcess(process);
        process.ErrorDataReceived += (_, e) => tool.NoteError(e.Data);
        HookExit();
        lock (RegistryGate)
        {
            // registered under the lock the exit handler takes, so none slips past it
            try
            {
                process.Start();
            }
            catch (Win32Exception)
            {
                process.Dispose();
                error = $"{program} is not installed";
                return null;
            }
            Live.Add(tool);
        }
        tool.Id = process.Id;
        try
        {
            process.StandardInput.Close();
            process.BeginErrorReadLine();
        }
        catch (InvalidOperationException)
        {
            // it ended already; its output still reads to the end
        }
        error = null;
        return tool;
    }

    private void NoteError(string? line)
    {
        if (string.IsNullOrWhiteSpace(line)) return;
        lock (errorLines)
        {
            errorLines.Enqueue(line.Trim());
            while (errorLines.Count > KeptErrorLines) errorLines.Dequeue();
        }
    }

    /// <summary>Waits for the exit (call off the main thread); null when it has not ended in time.</summary>
    public int? WaitForExit(TimeSpan limit)
    {
        try
        {
            if (!process.WaitForExit(limit)) return null;
            // once more without a limit so the error stream has been read to its end
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    public async Task<int?> WaitForExitAsync(CancellationToken cancel)
    {
        try
        {
            await process.WaitForExitAsync(cancel).ConfigureAwait(false);
            return process.ExitCode;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    public void Kill()
    {
        killed = true;
        try
        {
            // the tools start no children of their own; asking for the whole tree would walk every
            // process on the machine, which on a busy one took 80 to 120 ms of the frame a card opened in
            if (!process.HasExited) process.Kill();
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        catch (Win32Exception)
        {
            // already gone, or exiting
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        Kill();
        lock (RegistryGate) Live.Remove(this);
        process.Dispose();
    }

    private static void HookExit()
    {
        lock (RegistryGate)
        {
            if (exitHooked) return;
            exitHooked = true;
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();
    }

    private static void KillAll()
    {
        ToolProcess[] all;
        lock (RegistryGate) all = Live.ToArray();
        foreach (var t in all) t.Kill();
        // collect them before we go, so none is left behind half-ended
        foreach (var t in all) t.WaitForExit(TimeSpan.FromMilliseconds(200));
    }
}
