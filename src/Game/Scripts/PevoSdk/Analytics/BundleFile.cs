using System.Text;
using System.Text.Json;
using Engine.Json;
using Engine.Storage;

namespace PevoSdk;

/// <summary>
/// One of the tracker's bundle files: a JSON object whose record list is followed by an empty
/// "TimeOfSend". Whole rewrites go through <see cref="AtomicFile"/>. Saving one record does not
/// rewrite the file: once the file is known to be in the form we last wrote, the record and the
/// closing text are written in place of the old closing text in one positioned write, so the cost
/// of a save does not grow with the bundle (<see cref="FileEnd"/>). A file that does not parse is set aside and the
/// complete records that can be read out of it are kept.
/// </summary>
internal sealed class BundleFile<TBundle, TRecord>
    where TBundle : class, new()
    where TRecord : class
{
    private const string Tail = "],\"TimeOfSend\":\"\"}";
    private static readonly byte[] TailBytes = Encoding.UTF8.GetBytes(Tail);
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>A bundle larger than this is not read: days of records offline stay far below it.</summary>
    internal const long MaxFileBytes = 64L * 1024 * 1024;

    private readonly string listName;
    private readonly Func<TBundle, List<TRecord>?> getList;
    private readonly Action<TBundle, List<TRecord>?> setList;

    // what the file held after our last write: a save may append in place only while this still holds
    private string? knownPath;
    private long knownLength = -1;
    private bool knownEmpty;

    public BundleFile(string fileName, string listName, Func<TBundle, List<TRecord>?> getList, Action<TBundle, List<TRecord>?> setList)
    {
        FileName = fileName;
        this.listName = listName;
        this.getList = getList;
        this.setList = setList;
    }

    public string FileName { get; }

    public string PathIn(string folder) => Path.Combine(folder, FileName);

    public bool Exists(string folder) => File.Exists(PathIn(folder));

    /// <summary>
    /// The bundle in the file; none when the file does not exist or cannot be read
    /// (<paramref name="failed"/> tells these apart). A file that does not parse is set aside with
    /// one error line, and a fresh bundle with the records that could be saved from it takes its place.
    /// </summary>
    public TBundle? Read(string folder, Action<string> error, out bool failed)
    {
        var path = PathIn(folder);
        string text;
        failed = false;
        if (FileEntry.KindOf(path) == EntryKind.Missing) return null;
        // the engine's one reader: a FIFO or a device in the bundle's place is refused, not waited on
        if (!TextFile.TryReadBytes(path, MaxFileBytes, out var bytes, out var problem))
        {
            error($"Event tracker: {FileName} could not be read ({problem}).");
            failed = true;
            return null;
        }
        text = Encoding.UTF8.GetString(bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes);

        if (JsonForm.TryFromJson<TBundle>(text, out var bundle, out var parseError) && bundle is not null)
        {
            return bundle;
        }

        var kept = Salvage(text);
        string aside;
        try
        {
            aside = AtomicFile.MoveAside(path, "unreadable");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error($"Event tracker: {FileName} does not parse ({OneLine(parseError)}) and could not be set aside ({e.Message}).");
            failed = true;
            return null;
        }
        var fresh = new TBundle();
        setList(fresh, kept);
        var written = Write(folder, fresh, error);
        error($"Event tracker: {FileName} does not parse ({OneLine(parseError)}); set aside as {Path.GetFileName(aside)}, "
            + $"{kept.Count} complete records kept{(written ? "" : " in memory only")}, a fresh bundle begins.");
        return fresh;
    }

    /// <summary>Adds one record at the end of the file's list; a missing file becomes a bundle of that record.</summary>
    public bool Append(string folder, TRecord record, Action<string> error)
    {
        var path = PathIn(folder);
        var recordText = JsonForm.ToJson(record);
        try
        {
            if (TryAppendInPlace(path, recordText)) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the whole rewrite below reports what is still wrong
            Forget();
        }

        var bundle = Read(folder, error, out var failed) ?? new TBundle();
        if (failed) return false;
        var list = getList(bundle) ?? new List<TRecord>();
        list.Add(record);
        setList(bundle, list);
        return Write(folder, bundle, error);
    }

    /// <summary>Writes the bundle whole, with an empty "TimeOfSend", through a temporary file.</summary>
    public bool Write(string folder, TBundle bundle, Action<string> error)
    {
        var path = PathIn(folder);
        var list = getList(bundle) ?? new List<TRecord>();
        var stored = new TBundle();
        setList(stored, list);
        var text = JsonForm.ToJson(stored);
        if (!AtomicFile.TryWriteAllText(path, text, out var writeError))
        {
            Forget();
            error($"Event tracker: {FileName} could not be written ({writeError}).");
            return false;
        }
        knownPath = path;
        knownLength = Utf8.GetByteCount(text);
        knownEmpty = list.Count == 0;
        return true;
    }

    /// <summary>Drops what is known of the file, so the next save reads it again.</summary>
    public void Forget()
    {
        knownPath = null;
        knownLength = -1;
        knownEmpty = false;
    }

    /// <summary>Leftover temporary files of whole rewrites that a killed run did not finish.</summary>
    public void RemoveLeftovers(string folder)
    {
        try
        {
            foreach (var leftover in Directory.EnumerateFiles(folder, "." + FileName + ".*.tmp"))
            {
                File.Delete(leftover);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // they only take room; the next start tries again
        }
    }

    private bool TryAppendInPlace(string path, string recordText)
    {
        if (knownPath != path || knownLength < TailBytes.Length + 1) return false;

        // the byte before the closing text tells whether the list is empty; both must be as we left them
        Span<byte> end = stackalloc byte[TailBytes.Length + 1];
        end[0] = knownEmpty ? (byte)'[' : (byte)'}';
        TailBytes.CopyTo(end[1..]);

        var separator = knownEmpty ? 0 : 1;
        var bytes = new byte[separator + Utf8.GetByteCount(recordText) + TailBytes.Length];
        if (separator == 1) bytes[0] = (byte)',';
        var written = Utf8.GetBytes(recordText, bytes.AsSpan(separator));
        TailBytes.CopyTo(bytes.AsSpan(separator + written));

        var length = FileEnd.TryWriteOverEnd(path, knownLength, end, TailBytes.Length, bytes);
        if (length < 0) return false;
        knownLength = length;
        knownEmpty = false;
        return true;
    }

    /// <summary>The complete records at the start of the list of a damaged text, in order.</summary>
    private List<TRecord> Salvage(string text)
    {
        var kept = new List<TRecord>();
        var bytes = Utf8.GetBytes(text);
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return kept;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isList = reader.ValueTextEquals(listName);
                if (!reader.Read()) return kept;
                if (!isList || reader.TokenType != JsonTokenType.StartArray)
                {
                    reader.Skip();
                    continue;
                }
                while (reader.Read() && reader.TokenType == JsonTokenType.StartObject)
                {
                    var start = (int)reader.TokenStartIndex;
                    reader.Skip();
                    var end = (int)reader.BytesConsumed;
                    // a torn save can close an object with bytes of the old ending; a whole record is followed by a separator
                    if (!SeparatorFollows(bytes, end)) return kept;
                    if (!JsonForm.TryFromJson<TRecord>(Utf8.GetString(bytes, start, end - start), out var record, out _) || record is null) return kept;
                    kept.Add(record);
                }
                return kept;
            }
        }
        catch (JsonException)
        {
            // the text breaks off here; what was read before it is kept
        }
        return kept;
    }

    private static bool SeparatorFollows(byte[] bytes, int at)
    {
        while (at < bytes.Length && bytes[at] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') at++;
        return at < bytes.Length && bytes[at] is (byte)',' or (byte)']';
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
