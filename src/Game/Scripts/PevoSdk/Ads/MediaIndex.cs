using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Engine.Storage;

namespace PevoSdk;

/// <summary>
/// What each downloaded media file was when it was cached: its length and the SHA-256 of its bytes,
/// kept in "PevoAds/media-index.json" beside the cache folders (not in them, so the three-file trim
/// never counts it). A cached file that no longer matches (cut short by a full disk, changed behind
/// the game's back) is not used; a file the index does not know (one cached before the index
/// existed) is used as it is.
/// </summary>
internal static class MediaIndex
{
    public const string FileName = "/PevoAds/media-index.json";

    private const int MaxEntries = 64;

    /// <summary>Notes the file just written at <paramref name="path"/>; a failure to note it only loses the check.</summary>
    public static void Record(string persistentFolder, string path, byte[] bytes)
    {
        var entries = Load(persistentFolder);
        // entries of files the trim removed go with the next write
        foreach (var gone in entries.Keys.Where(k => FileEntry.KindOf(persistentFolder + k) == EntryKind.Missing).ToList()) entries.Remove(gone);
        entries[Key(persistentFolder, path)] = new Entry(bytes.LongLength, Convert.ToHexString(SHA256.HashData(bytes)));
        while (entries.Count > MaxEntries) entries.Remove(entries.Keys.First());
        var text = JsonSerializer.Serialize(entries.ToDictionary(p => p.Key, p => new[] { p.Value.Length.ToString(CultureInfo.InvariantCulture), p.Value.Sha256 }));
        AtomicFile.TryWriteAllText(persistentFolder + FileName, text, out _);
    }

    /// <summary>Why the cached file at <paramref name="path"/> is not the one downloaded; none when it is, or when it was never noted.</summary>
    public static string? Problem(string persistentFolder, string path)
    {
        if (!Load(persistentFolder).TryGetValue(Key(persistentFolder, path), out var entry)) return null;
        long length;
        try
        {
            length = new FileInfo(path).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
        if (length != entry.Length) return $"it is {length} bytes, {entry.Length} were downloaded";
        if (!TextFile.TryReadBytes(path, length, out var bytes, out var why)) return why;
        return Convert.ToHexString(SHA256.HashData(bytes)) == entry.Sha256 ? null : "its bytes are not those downloaded";
    }

    private static string Key(string persistentFolder, string path) =>
        path.StartsWith(persistentFolder, StringComparison.Ordinal) ? path[persistentFolder.Length..] : path;

    private static Dictionary<string, Entry> Load(string persistentFolder)
    {
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (!TextFile.TryRead(persistentFolder + FileName, out var text, out _)) return entries;
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, string[]>>(text);
            foreach (var (key, value) in read ?? [])
            {
                if (value is [var length, var sha] && long.TryParse(length, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                    entries[key] = new Entry(n, sha);
            }
        }
        catch (JsonException)
        {
            // an index that does not parse checks nothing; the next download writes a new one
        }
        return entries;
    }

    private readonly record struct Entry(long Length, string Sha256);
}
