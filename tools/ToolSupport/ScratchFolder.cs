using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace ToolSupport;

/// <summary>
/// A temporary folder a tool works in. It is removed when disposed, and also when the tool is stopped
/// by Ctrl+C, SIGTERM or SIGHUP: a harness that makes thousands of runs must not leave them behind.
/// </summary>
public sealed class ScratchFolder : IDisposable
{
    private static readonly ConcurrentDictionary<string, byte> Live = new();
    private static readonly object Gate = new();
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

    // the signal still ends the process as it would have; the folders go first
    private static void OnSignal(PosixSignalContext context)
    {
        foreach (var path in Live.Keys)
        {
            Live.TryRemove(path, out _);
            Remove(path);
        }
    }
}
