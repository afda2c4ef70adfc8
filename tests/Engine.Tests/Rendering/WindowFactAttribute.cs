namespace Engine.Tests.Rendering;

/// <summary>
/// A test that draws in the real window: skipped, with the reason, where there is no display, so
/// <c>dotnet test</c> passes anywhere while <c>./test.sh</c> (which starts Xvfb) runs it.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        Skip = WindowDisplay.SkipReason;
    }
}

/// <summary>The table form of <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        Skip = WindowDisplay.SkipReason;
    }
}

/// <summary>Whether this process can open a window.</summary>
public static class WindowDisplay
{
    /// <summary>Null where a window can open; otherwise why not.</summary>
    public static string? SkipReason =>
        OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "needs a display: DISPLAY is not set (./test.sh starts Xvfb; or run under xvfb-run)"
            : null;
}
