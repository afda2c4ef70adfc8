namespace Engine.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct ConsoleLine(LogLevel Level, string Text, long Frame);

/// <summary>
/// The engine's console: single-line messages kept in a buffer that tests read, echoed to
/// standard error and appended to a log file when one is set.
/// </summary>
public sealed class EngineConsole : IDisposable
{
    private readonly List<ConsoleLine> lines = new();
    private readonly object gate = new();
    private StreamWriter? logFile;

    /// <summary>Echo every line to standard error (the program turns this on; tests leave it off).</summary>
    public bool EchoToStandardError { get; set; }

    /// <summary>The buffer keeps at most this many lines; older ones are dropped first.</summary>
    public int Capacity { get; set; } = 20_000;

    /// <summary>Frame number stamped on each line; the world keeps it current.</summary>
    public long CurrentFrame { get; set; }

    public event Action<ConsoleLine>? LineWritten;

    public IReadOnlyList<ConsoleLine> Lines
    {
        get { lock (gate) { return lines.ToArray(); } }
    }

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    public void OpenLogFile(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        logFile?.Dispose();
        logFile = new StreamWriter(path, append: false) { AutoFlush = true };
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        // one message is one line: embedded breaks would split it in every reader
        var single = text.Contains('\n') || text.Contains('\r')
            ? text.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ')
            : text;
        var line = new ConsoleLine(level, single, CurrentFrame);
        lock (gate)
        {
            lines.Add(line);
            if (lines.Count > Capacity) lines.RemoveRange(0, lines.Count - Capacity);
            var prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
            if (EchoToStandardError) Console.Error.WriteLine(prefix + single);
            logFile?.WriteLine(prefix + single);
        }
        LineWritten?.Invoke(line);
    }

    public bool Contains(string text) => Lines.Any(l => l.Text == text);

    public int Count(string text) => Lines.Count(l => l.Text == text);

    public void Clear()
    {
        lock (gate) { lines.Clear(); }
    }

    public void Dispose()
    {
        logFile?.Dispose();
        logFile = null;
    }
}
