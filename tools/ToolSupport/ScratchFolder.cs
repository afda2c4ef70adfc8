using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace ToolSupport;

/// <summary>
/// A temporary folder a tool works in. It is removed when disposed, and also when the tool is stopped
/// by Ctrl+C, SIGTERM or SIGHUP: a harness that makes thousands of runs must not leave them behind.
/// On such a signal the tool ends there (after the actions given to <see cref="OnStop"/>, which stop
/// its child processes), whatever else in the process would rather shut down slowly.
/// </summary>
public sealed class ScratchFolder : IDisposable
{
    private static readonly ConcurrentDictionary<string, byte> Live = new();
    private static readonly object Gate = new();
    private static readonly ConcurrentQueue<Action> StopActions = new();
    private static List<PosixSignalRegistration>? signals;

    public string Path { get; }

    private ScratchFolder(string path)
    {
        Path = path;
    }

    /// <summary>A new empty folder under the system's temporary folder, named after <paramref name="prefix"/>.</summary>
    public static ScratchFolder Create(string prefix)
    {
        WatchSignals();
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        Live[path] = 0;
        return new ScratchFolder(path);
    }

    /// <summary>Runs <paramref name="action"/> when a signal stops the tool, before its folders go.</summary>
    public static void OnStop(Action action)
    {
        WatchSignals();
        StopActions.Enqueue(action);
    }

    public void Dispose()
    {
        Live.TryRemove(Path, out _);
        Remove(Path);
    }

    private static void Remove(string path)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"could not remove the temporary folder {path}: {e.Message}");
        }
    }

    private static void WatchSignals()
    {
        lock (Gate)
        {
            if (signals is not null) return;
            signals = [];
            foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
                signals.Add(PosixSignalRegistration.Create(signal, OnSignal));
        }
    }

    private static void OnSignal(PosixSignalContext context)
    {
        foreach (var action in StopActions)
        {
            try
            {
                action();
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
            {
                // a child that already ended needs no stopping
            }
        }
        foreach (var path in Live.Keys)
        {
            Live.TryRemove(path, out _);
            Remove(path);
        }
        context.Cancel = true;
        // not Environment.Exit: a hosted server in the tool waits in its exit handlers for a main loop
        // that a signal never ends, and the process would hang with its folders already gone
        ExitNow(128 + SignalNumber(context.Signal));
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void ExitNow(int status);

    private static int SignalNumber(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        _ => 15,
    };
}
