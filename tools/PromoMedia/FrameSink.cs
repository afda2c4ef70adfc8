using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace PromoMedia;

/// <summary>
/// Where the raw frames go. Standard output is taken over for them alone: the window library prints
/// its warnings there from native code, and one such line inside the stream would shift every frame
/// after it, so whatever else writes to standard output is sent to standard error from then on.
/// </summary>
internal static class FrameSink
{
    public static Stream Open(string path)
    {
        if (path != "-") return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 20);
        var frames = Dup(1);
        if (frames < 0 || Dup2(2, 1) < 0) throw new IOException("standard output could not be taken for the frames");
        return new FileStream(new SafeFileHandle(frames, ownsHandle: true), FileAccess.Write, 1 << 20);
    }

    [DllImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static extern int Dup(int fd);

    [DllImport("libc", EntryPoint = "dup2", SetLastError = true)]
    private static extern int Dup2(int fd, int to);
}
