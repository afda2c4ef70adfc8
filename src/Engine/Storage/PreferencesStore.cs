using System.Text.Json;

namespace Engine.Storage;

/// <summary>
/// The persistent key/value store of integers and strings. Changes stay in memory until
/// <see cref="Save"/>, which rewrites the whole file atomically as one JSON object
/// (a number per integer key, a string per string key), or <see cref="SaveBeside"/>, which takes
/// the keys at once and leaves the writing to a worker. Main thread only; writes land in the
/// order they were asked for.
/// </summary>
public sealed class PreferencesStore
{
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly Action<string>? logError;
    private readonly object writeGate = new();
    private Task writing = Task.CompletedTask;

    public PreferencesStore(string filePath, Action<string>? logError = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        // Set before Load, which reports an unusable file through it.
        this.logError = logError;
        Load();
    }

    public string FilePath { get; }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        // A key that holds a string gives the default, as a missing key does; "5" stored as text
        // is not converted.
        return entries.TryGetValue(key, out var e) && e.Text is null ? e.Number : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        entries[key] = new Entry(value, null);
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.TryGetValue(key, out var e) && e.Text is not null ? e.Text : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Null becomes "" because a null Text marks an integer entry: stored as it is, it would
        // read back as the number 0.
        entries[key] = new Entry(0, value ?? "");
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        entries.Remove(key);
    }

    public void DeleteAll() => entries.Clear();

    /// <summary>Writes every key now (after any write still under way). On failure the error is logged, memory is kept and false is returned.</summary>
    public bool Save()
    {
        Flush();
        return Write(Serialise());
    }

    /// <summary>
    /// Takes every key as it is now and writes them on a worker, after any earlier write; a
    /// failure is logged as <see cref="Save"/> logs it. The flush to disk takes milliseconds that
    /// a frame cannot spare. The task ends when the file is written (or the write failed).
    /// </summary>
    public Task SaveBeside()
    {
        var bytes = Serialise();
        lock (writeGate)
        {
            writing = writing.ContinueWith(_ => Write(bytes), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            return writing;
        }
    }

    /// <summary>Waits for the writes <see cref="SaveBeside"/> started (the world does before it goes away).</summary>
    public void Flush()
    {
        Task last;
        lock (writeGate) last = writing;
        // a write logs its own failure and never faults; waiting here is the point (a save in the
        // frame, or the world going away)
#pragma warning disable RS0030
        last.Wait();
#pragma warning restore RS0030
    }

    private bool Write(byte[] bytes)
    {
        if (AtomicFile.TryWriteAllBytes(FilePath, bytes, out var error)) return true;
        logError?.Invoke($"Preferences could not be saved to {FilePath}: {error}");
        return false;
    }

    private byte[] Serialise()
    {
        // The inner using ends before ToArray because disposing the writer flushes its last bytes
        // into the buffer. Keys go out in ordinal order, so equal contents give equal bytes
        // whatever the order of the calls that set them.
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (key, entry) in entries.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (entry.Text is null) writer.WriteNumber(key, entry.Number);
                else writer.WriteString(key, entry.Text);
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        if (FileEntry.KindOf(FilePath) == EntryKind.Missing) return;

        string problem;
        // the same reader as the player file: a FIFO or a device in its place is not waited on
        if (!TextFile.TryReadBytes(FilePath, TextFile.MaxBytes, out var bytes, out var why))
        {
            problem = "it cannot be read (" + why + ")";
        }
        else
        {
            try
            {
                Parse(bytes);
                return;
            }
            // text that is not UTF-8 is refused by the reader as an invalid operation, not as bad JSON
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
            {
                problem = "it does not parse (" + e.Message + ")";
            }
        }

        entries.Clear();
        // keep the bad file for inspection; the next save must not overwrite it
        try
        {
            var aside = AtomicFile.MoveAside(FilePath, "corrupt");
            logError?.Invoke($"Preferences file {FilePath} was set aside as {aside} because {problem}; starting with no preferences.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logError?.Invoke($"Preferences file {FilePath} is unusable because {problem}, and could not be set aside ({e.Message}); starting with no preferences.");
        }
    }

    private void Parse(byte[] bytes)
    {
        var reader = new Utf8JsonReader(bytes);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            throw new FormatException("the file is not a JSON object");

        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var key = reader.GetString()!;
            reader.Read();
            // A repeated key keeps its last value. A number outside the int range or with a
            // fraction, such as 3000000000 or 1.5, fails TryGetInt32 and falls to the throw, as do
            // true, null and nested values; one such value rejects the whole file.
            entries[key] = reader.TokenType switch
            {
                JsonTokenType.Number when reader.TryGetInt32(out var n) => new Entry(n, null),
                JsonTokenType.String => new Entry(0, reader.GetString()!),
                _ => throw new FormatException($"the value of \"{key}\" is neither an integer nor a string"),
            };
        }
        if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
            throw new FormatException("the file has text after its object");
    }

    // Text is null for an integer entry
    private readonly record struct Entry(int Number, string? Text);
}
