namespace Engine.Storage;

/// <summary>
/// The engine's one reader for files it reads whole (the player record, preferences, settings
/// files, the tracker's bundles, the device id, the built-in data, cached media it checks): it
/// refuses what could hang or exhaust the program. A FIFO or a device may never end, and a huge
/// file is no record.
/// </summary>
public static class TextFile
{
    /// <summary>Larger than any settings file or record this program reads.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    /// <summary>The whole text, or false with what kept it from being read ("it is a folder", the system's reason).</summary>
    public static bool TryRead(string path, out string text, out string problem)
    {
        text = "";
        if (!TryReadBytes(path, MaxBytes, out var bytes, out problem)) return false;
        using var reader = new StreamReader(new MemoryStream(bytes), detectEncodingFromByteOrderMarks: true);
        text = reader.ReadToEnd();
        return true;
    }

    /// <summary>
    /// The whole file, at most <paramref name="maxBytes"/> of it, or false with what kept it from
    /// being read: not a regular file, larger than the limit, or the system's reason.
    /// </summary>
    public static bool TryReadBytes(string path, long maxBytes, out byte[] bytes, out string problem)
    {
        bytes = [];
        var kind = FileEntry.KindOf(path);
        if (kind != EntryKind.RegularFile)
        {
            problem = $"it is {FileEntry.Describe(kind)}";
            return false;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (stream.Length > maxBytes)
            {
                problem = $"it is larger than {Size(maxBytes)}";
                return false;
            }
            // read no further than the limit, also when the file grows while it is read
            var buffer = new byte[stream.Length];
            var read = 0;
            while (read < buffer.Length)
            {
                var n = stream.Read(buffer, read, buffer.Length - read);
                if (n == 0) break;
                read += n;
            }
            bytes = read == buffer.Length ? buffer : buffer[..read];
            problem = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message.TrimEnd('.');
            return false;
        }
    }

    private static string Size(long bytes) =>
        bytes % (1024 * 1024) == 0 ? $"{bytes / (1024 * 1024)} MB" : $"{bytes} bytes";
}
