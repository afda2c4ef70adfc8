using System.Globalization;
using System.Text;

namespace Engine.Storage;

/// <summary>
/// Whole-file writes that never leave a half-written target: the data goes to a temporary
/// file in the same folder, is flushed to the disk and then renamed over the target, so a
/// crash leaves either the old file or the new one.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes <paramref name="text"/> as UTF-8 (no byte-order mark). Throws on I/O failure.</summary>
    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, Utf8NoBom.GetBytes(text ?? ""));

    /// <summary>Throws on I/O failure; the target is then unchanged.</summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(bytes);

        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);

        var temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static bool TryWriteAllText(string path, string text, out string error) =>
        TryWrite(() => WriteAllText(path, text), out error);

    public static bool TryWriteAllBytes(string path, byte[] bytes, out string error) =>
        TryWrite(() => WriteAllBytes(path, bytes), out error);

    /// <summary>
    /// Renames a bad file out of the way, keeping it for inspection, as
    /// "name.reason-yyyyMMdd-HHmmss" (UTC), with "-2", "-3"… added when that name is taken.
    /// Returns the new path. Throws on I/O failure or when the file does not exist.
    /// </summary>
    public static string MoveAside(string path, string reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        if (!File.Exists(full)) throw new FileNotFoundException("No file to move aside.", full);

        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var baseName = full + "." + SafeReason(reason) + "-" + stamp;
        var target = baseName;
        for (var n = 2; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = baseName + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        File.Move(full, target, overwrite: false);
        return target;
    }

    // the reason becomes part of a file name
    private static string SafeReason(string reason)
    {
        if (string.IsNullOrEmpty(reason)) return "bad";
        var chars = reason.Select(c => char.IsAsciiLetterOrDigit(c) || c == '_' ? c : '-').ToArray();
        return new string(chars);
    }

    private static bool TryWrite(Action write, out string error)
    {
        try
        {
            write();
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException
                                      or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the original failure is the one worth reporting
        }
    }
}
