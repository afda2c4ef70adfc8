namespace Engine.Storage;

/// <summary>
/// Changes the end of a file in place, for files that grow by an element before a fixed closing
/// text: one positioned write replaces the closing text with the new element and the closing
/// text, so the cost does not depend on the file's size. The write goes only to a file that is
/// exactly as the caller last left it (its length and its last bytes).
/// </summary>
/// <remarks>
/// A process killed during the write leaves the new bytes up to some point over the old ones;
/// the kernel splits a write only between pages, so a small write that stays within one page is
/// all or nothing. Readers of such files should keep what parses before a torn end.
/// </remarks>
public static class FileEnd
{
    /// <summary>
    /// If the file at <paramref name="path"/> is <paramref name="length"/> bytes long and ends with
    /// <paramref name="end"/>, writes <paramref name="bytes"/> over its last <paramref name="overwrite"/>
    /// bytes (growing the file as needed) and returns the new length; otherwise returns -1 and
    /// changes nothing. Throws on I/O failure (also when the file does not exist); a write that failed part-way has
    /// the old end put back where that can be done.
    /// </summary>
    public static long TryWriteOverEnd(string path, long length, ReadOnlySpan<byte> end, int overwrite, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(overwrite);
        if (length < end.Length || length < overwrite) return -1;

        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        if (RandomAccess.GetLength(handle) != length) return -1;
        if (end.Length > 0)
        {
            Span<byte> found = end.Length <= 256 ? stackalloc byte[end.Length] : new byte[end.Length];
            if (RandomAccess.Read(handle, found, length - end.Length) != end.Length || !found.SequenceEqual(end)) return -1;
        }
        var at = length - overwrite;
        try
        {
            RandomAccess.Write(handle, bytes, at);
        }
        catch (IOException)
        {
            // a full disk can take part of the write: the old end goes back over it and the file is cut to its old
            // length (which needs no new room), so the file is as it was; the failure is still the caller's to hear
            Restore(handle, length, end, overwrite);
            throw;
        }
        return at + bytes.Length;
    }

    private static void Restore(Microsoft.Win32.SafeHandles.SafeFileHandle handle, long length, ReadOnlySpan<byte> end, int overwrite)
    {
        try
        {
            if (overwrite > 0 && overwrite <= end.Length) RandomAccess.Write(handle, end[^overwrite..], length - overwrite);
            RandomAccess.SetLength(handle, length);
        }
        catch (IOException)
        {
            // the file stays torn at its end; its readers keep what parses before it
        }
    }
}
