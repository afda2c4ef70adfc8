namespace Engine.Storage;

/// <summary>
/// Reads a file a user named (an option, a data folder's record) whole, refusing what could hang
/// or exhaust the program: a FIFO or a device may never end, and a huge file is no setting.
/// </summary>
public static class TextFile
{
    /// <summary>Larger than any settings file or record this program reads.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    /// <summary>The whole text, or false with what kept it from being read ("it is a folder", the system's reason).</summary>
    public static bool TryRead(string path, out string text, out string problem)
    {
        text = "";
        var kind = FileEntry.KindOf(path);
        if (kind != EntryKind.RegularFile)
        {
            problem = $"it is {FileEntry.Describe(kind)}";
            return false;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (stream.Length > MaxBytes)
            {
                problem = $"it is larger than {MaxBytes / (1024 * 1024)} MB";
                return false;
            }
            using var reader = new StreamReader(stream, detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
            problem = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message.TrimEnd('.');
            return false;
        }
    }
}
