using Engine.Storage;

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
/// standard error and appended to a log file when one is set. A sink that fails (a full disk
/// under the log file, a listener that throws) is reported once on standard error and dropped;
/// whoever wrote the line never sees the failure.
/// </summary>
public sealed class EngineConsole : IDisposable
{
    private readonly List<ConsoleLine> lines = new();
    private readonly object gate = new();
    private StreamWriter? logFile;
    private string logPath = "";

    /// <summary>Echo every line to standard error (the program turns this on; tests leave it off).</summary>
    public bool EchoToStandardError { get; set; }

    /// <summary>Where echoed lines and sink failures go; none means the process's standard error.</summary>
    public TextWriter? StandardError { get; set; }

    /// <summary>The buffer keeps at most this many lines; older ones are dropped first.</summary>
    public int Capacity { get; set; } = 20_000;

    /// <summary>A longer line is cut to this many characters, with how long it was.</summary>
    public const int MaxLineLength = 4096;

    /// <summary>Frame number stamped on each line; the world keeps it current.</summary>
    public long CurrentFrame { get; set; }

    /// <summary>A log file is open and still taking lines.</summary>
    public bool HasLogFile => logFile is not null;

    public event Action<ConsoleLine>? LineWritten;

    public IReadOnlyList<ConsoleLine> Lines
    {
        get { lock (gate) { return lines.ToArray(); } }
    }

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    private TextWriter ErrorOut => StandardError ?? Console.Error;

    /// <summary>Starts a fresh log file. Throws <see cref="IOException"/> with a readable message when it cannot be opened.</summary>
    public void OpenLogFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        StreamWriter opened;
        try
        {
            if (FileEntry.KindOf(path) == EntryKind.Folder) throw new IOException("it is a folder");
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            opened = new StreamWriter(path, append: false) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new IOException($"the log file {path} cannot be written: {e.Message}", e);
        }
        lock (gate)
        {
            CloseLogFile();
            logFile = opened;
            logPath = path;
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var single = OneLine(text);
        var line = new ConsoleLine(level, single, CurrentFrame);
        lock (gate)
        {
            lines.Add(line);
            if (lines.Count > Capacity) lines.RemoveRange(0, lines.Count - Capacity);
            var prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
            if (EchoToStandardError) ErrorOut.WriteLine(prefix + single);
            if (logFile is not null)
            {
                try
                {
                    logFile.WriteLine(prefix + single);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    ErrorOut.WriteLine($"error: the log file {logPath} cannot be written ({e.Message}); the console no longer writes to it");
                    CloseLogFile();
                }
            }
        }
        Notify(line);
    }

    public bool Contains(string text) => Lines.Any(l => l.Text == text);

    public int Count(string text) => Lines.Count(l => l.Text == text);

    public void Clear()
    {
        lock (gate) { lines.Clear(); }
    }

    public void Dispose()
    {
        lock (gate) { CloseLogFile(); }
    }

    /// <summary>
    /// The text as one safe line. Lines carry outside text (server answers, file contents): a line
    /// break would forge a line of its own in every reader, and an escape sequence would reach the
    /// terminal as a command, so control characters become spaces; a huge text is cut.
    /// </summary>
    public static string OneLine(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var cut = text.Length > MaxLineLength;
        var kept = cut ? text.AsSpan(0, MaxLineLength) : text.AsSpan();
        var clean = kept.IndexOfAnyInRange('\u0000', '\u001f') < 0 && kept.IndexOfAnyInRange('\u007f', '\u009f') < 0
            ? (cut ? kept.ToString() : text)
            : Clean(kept);
        return cut
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{clean}…[cut from {text.Length} characters]")
            : clean;
    }

    private static string Clean(ReadOnlySpan<char> text)
    {
        var chars = text.ToArray();
        for (var i = 0; i < chars.Length; i++)
        {
            // a CR LF pair is one break and becomes one space
            if (chars[i] == '\r' && i + 1 < chars.Length && chars[i + 1] == '\n')
            {
                chars[i] = '\0';
                continue;
            }
            if (char.IsControl(chars[i])) chars[i] = ' ';
        }
        return new string(chars.Where(c => c != '\0').ToArray());
    }

    private void Notify(ConsoleLine line)
    {
        var listeners = LineWritten;
        if (listeners is null) return;
        foreach (var listener in listeners.GetInvocationList().Cast<Action<ConsoleLine>>())
        {
            try
            {
                listener(line);
            }
            catch (Exception e)
            {
                LineWritten -= listener;
                var name = listener.Method.DeclaringType?.Name + "." + listener.Method.Name;
                ErrorOut.WriteLine($"error: console listener {name} failed ({e.GetType().Name}: {e.Message}) and no longer hears the console");
            }
        }
    }

    private void CloseLogFile()
    {
        var file = logFile;
        logFile = null;
        logPath = "";
        if (file is null) return;
        try
        {
            file.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // what it could not write has been reported, or is lost with the disk
        }
    }
}
