using System.Runtime.InteropServices;

namespace Engine.Window;

/// <summary>
/// Loads the system's GL libraries on a worker ahead of the window. Opening the first window loads
/// them (the driver with its compiler is tens of megabytes to map and relocate), and a program that
/// has other work to do before its window gets that part done beside it; the window library then
/// finds them loaded. Linux with Mesa only; elsewhere, or where a library is not there, nothing
/// happens, and a library loaded for nothing costs a little memory.
/// </summary>
internal static class GraphicsDriver
{
    private static readonly object gate = new();
    private static Task? loading;

    // the GL dispatch library the window library opens, and Mesa's part behind it
    private static readonly string[] Libraries = ["libGL.so.1", "libGLX_mesa.so.0"];

    // where Mesa looks for its drivers unless told otherwise
    private static readonly string[] DriverFolders = ["/usr/lib/x86_64-linux-gnu/dri", "/usr/lib/aarch64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri"];

    public static void StartLoading()
    {
        if (!OperatingSystem.IsLinux()) return;
        lock (gate) loading ??= Task.Run(Load);
    }

    private static void Load()
    {
        foreach (var name in Libraries) NativeLibrary.TryLoad(name, out _);
        if (Driver() is { } driver) NativeLibrary.TryLoad(driver, out _);
    }

    // Mesa is usually built with all its drivers in one library under many names, so the software
    // one is the same file as whichever driver the display ends up using (the loader sees that)
    private static string? Driver()
    {
        var folders = Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH") is { Length: > 0 } set
            ? set.Split(':', StringSplitOptions.RemoveEmptyEntries)
            : DriverFolders;
        foreach (var folder in folders)
        {
            var path = Path.Combine(folder, "swrast_dri.so");
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
