using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Engine.Storage;

/// <summary>
/// Whole-file writes that never leave a half-written target: the data goes to a temporary
/// file in the same folder, is flushed to the disk and then renamed over the target, so a
/// crash leaves either the old file or the new one.
/// </summary>
public static partial class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>How deep below the folder <see cref="RemoveStaleTemporaryFiles"/> looks (cache folders sit a level or two down).</summary>
    public const int StaleSearchDepth = 3;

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

        var temp = Path.Combine(folder, TemporaryName(Path.GetFileName(full)));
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

    /// <summary>
    /// Deletes the temporary files that writes cut short by a kill or a power loss left in
    /// <paramref name="folder"/> and its subfolders; meant for the start of a run, before
    /// anything writes. Only names of this writer's own form are touched. Returns how many
    /// were removed; a file that cannot be removed is left.
    /// </summary>
    public static int RemoveStaleTemporaryFiles(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (!Directory.Exists(folder)) return 0;
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            MaxRecursionDepth = StaleSearchDepth,
            IgnoreInaccessible = true,
            // the names start with a dot, which counts as hidden; links are not followed
            AttributesToSkip = FileAttributes.ReparsePoint,
            MatchType = MatchType.Simple,
        };
        var removed = 0;
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, ".*.tmp", options))
            {
                if (!TemporaryNamePattern().IsMatch(Path.GetFileName(path))) continue;
                try
                {
                    File.Delete(path);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // someone else's to clear up
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a folder that vanished while it was searched has nothing left to clear
        }
        return removed;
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
        var target = AsideName(path, reason);
        File.Move(Path.GetFullPath(path), target, overwrite: false);
        return target;
    }

    /// <summary>
    /// Copies a bad file out of the way under the name <see cref="MoveAside"/> would give it, leaving the file itself
    /// in place until its replacement is written. Returns the copy's path. Throws on I/O failure.
    /// </summary>
    public static string CopyAside(string path, string reason)
    {
        var target = AsideName(path, reason);
        try
        {
            File.Copy(Path.GetFullPath(path), target, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a copy the disk could not take whole is no copy
            TryDelete(target);
            throw;
        }
        return target;
    }

    private static string AsideName(string path, string reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        if (!File.Exists(full)) throw new FileNotFoundException("No file to set aside.", full);
#pragma warning disable RS0030 // names a kept file for a person to find; no game time is involved
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        var baseName = full + "." + SafeReason(reason) + "-" + stamp;
        var target = baseName;
        for (var n = 2; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = baseName + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        return target;
    }

    private static string TemporaryName(string targetName) => "." + targetName + "." + Guid.NewGuid().ToString("N") + ".tmp";

    [GeneratedRegex("^\\..+\\.[0-9a-f]{32}\\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex TemporaryNamePattern();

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
