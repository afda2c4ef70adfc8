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
}
