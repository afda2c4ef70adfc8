using System.Runtime.InteropServices;

namespace Engine.Storage;

/// <summary>
/// Tells a regular file from a FIFO or a device before anything opens it: opening a FIFO for
/// reading waits for a writer, and a device such as /dev/zero never ends.
/// </summary>
public static partial class FileEntry
{
    // the type bits of the mode that the runtime's own native layer reports on every Unix
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int FolderType = 0x4000;
    private const int FifoType = 0x1000;
    private const int SocketType = 0xC000;

    /// <summary>What <paramref name="path"/> names, following symbolic links.</summary>
    public static EntryKind KindOf(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0) return EntryKind.Missing;
        if (!OperatingSystem.IsWindows() && TryStatMode(path, out var mode, out var found))
        {
            if (!found) return EntryKind.Missing;
            return (mode & TypeMask) switch
            {
                RegularType => EntryKind.RegularFile,
                FolderType => EntryKind.Folder,
                _ => EntryKind.Special,
            };
        }
        if (Directory.Exists(path)) return EntryKind.Folder;
        if (!File.Exists(path)) return EntryKind.Missing;
        return File.GetAttributes(path).HasFlag(FileAttributes.Device) ? EntryKind.Special : EntryKind.RegularFile;
    }

    public static bool IsRegularFile(string path) => KindOf(path) == EntryKind.RegularFile;

    /// <summary>
    /// A FIFO or a socket: opening one to write waits until something reads it, so an output file
    /// of that kind would hold the program up before its first frame. Devices (/dev/null) are not.
    /// </summary>
    public static bool IsPipe(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0 || OperatingSystem.IsWindows()) return false;
        return TryStatMode(path, out var mode, out var found) && found && (mode & TypeMask) is FifoType or SocketType;
    }

    /// <summary>A few words for a message: "a folder", "a FIFO or a device", "missing".</summary>
    public static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.RegularFile => "a file",
        EntryKind.Folder => "a folder",
        EntryKind.Special => "a FIFO, socket or device, not a regular file",
        _ => "missing",
    };

    private static bool TryStatMode(string path, out int mode, out bool found)
    {
        mode = 0;
        found = false;
        // larger than the runtime's status record; only its first two fields are read
        var status = new byte[256];
        try
        {
            if (Stat(path, status) != 0)
            {
                // no entry, or one that cannot be looked at: the plain checks decide
                if (File.Exists(path) || Directory.Exists(path)) return false;
                return true;
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
        found = true;
        mode = BitConverter.ToInt32(status, 4);
        return true;
    }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, [Out] byte[] status);
}
