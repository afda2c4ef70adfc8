namespace Engine.Window;

/// <summary>
/// Turns the window's focus and minimised flags, read once a frame, into app pause and focus
/// changes. The first reading only sets the baseline: a display without a window manager reports
/// odd focus at start.
/// </summary>
public sealed class AppStateWatch
{
    private bool? focused;
    private bool? minimised;

    /// <summary>The changes since the last reading: pause when minimised or restored, focus when it was lost or regained.</summary>
    public (bool? Paused, bool? Focused) See(bool focused, bool minimised)
    {
        bool? pause = this.minimised is { } wasMinimised && wasMinimised != minimised ? minimised : null;
        bool? focus = this.focused is { } wasFocused && wasFocused != focused ? focused : null;
        this.focused = focused;
        this.minimised = minimised;
        return (pause, focus);
    }
}
