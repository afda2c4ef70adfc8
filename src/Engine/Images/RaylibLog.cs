using Raylib_cs;

namespace Engine.Images;

/// <summary>The image library logs every load and save at info level; only its warnings are worth a line.</summary>
internal static class RaylibLog
{
    private static readonly object gate = new();
    private static bool done;
    private static int errorsOnly;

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
        using (ErrorsOnly()) return load();
    }

    /// <summary>
    /// Only the library's errors are shown until the scope ends. The level is the library's one
    /// setting, so loads on several threads share it: warnings come back when the last one ends.
    /// </summary>
    public static ErrorsOnlyScope ErrorsOnly()
    {
        lock (gate)
            if (errorsOnly++ == 0) Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        return new ErrorsOnlyScope();
    }

    internal readonly struct ErrorsOnlyScope : IDisposable
    {
        public void Dispose()
        {
            lock (gate)
                if (--errorsOnly == 0) Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }
}
