using System.Runtime.InteropServices;

namespace Engine.Window;

/// <summary>
/// Stops glibc from handing freed memory back to the system after every frame and asking for it
/// again (hundreds of thousands of page faults a run, several ms a frame).
/// </summary>
internal static partial class GlibcMemory
{
    private const int TrimThreshold = -1;
    private const int TopPad = -2;
    private static bool done;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);

    public static void Tune()
    {
        if (done || !OperatingSystem.IsLinux()) return;
        done = true;
        try
        {
            Mallopt(TrimThreshold, 512 * 1024 * 1024);
            Mallopt(TopPad, 64 * 1024 * 1024);
        }
        catch (EntryPointNotFoundException)
        {
            // not glibc (musl): nothing to tune
        }
        catch (DllNotFoundException)
        {
        }
    }
}
