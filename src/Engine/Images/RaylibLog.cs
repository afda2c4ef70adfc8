using Raylib_cs;

namespace Engine.Images;

/// <summary>The image library logs every load and save at info level; only its warnings are worth a line.</summary>
internal static class RaylibLog
{
    private static bool done;

    public static void Quiet()
    {
        if (done) return;
        done = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    /// <summary>
    /// Runs a load with only the library's errors shown. A font load warns once for every glyph taller
    /// than the pixel height asked for (accented capitals), which it still draws whole.
    /// </summary>
    public static T ErrorsOnly<T>(Func<T> load)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            return load();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }
}
