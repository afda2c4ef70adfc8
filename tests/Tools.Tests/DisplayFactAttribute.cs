namespace Tools.Tests;

/// <summary>
/// A test that draws in a real window: skipped, with the reason, where there is no display, so
/// <c>dotnet test</c> passes anywhere while <c>./test.sh</c> (which starts Xvfb) runs it.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        Skip = SkipReason;
    }

    public static string? SkipReason =>
        OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "needs a display: DISPLAY is not set (./test.sh starts Xvfb; or run under xvfb-run)"
            : null;
}

/// <summary>The table form of <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        Skip = DisplayFactAttribute.SkipReason;
    }
}
