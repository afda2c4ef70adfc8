namespace Engine.Timing;

/// <summary>
/// The device's local date and time. Runs with the frames' real time from a start value,
/// so a headless run is reproducible; tests set it or move it, backwards too.
/// </summary>
public sealed class WallClock
{
#pragma warning disable RS0030 // the clock itself starts from the machine's local time
    public WallClock() : this(DateTime.Now) { }
#pragma warning restore RS0030

    public WallClock(DateTime start) => Now = start;

    public DateTime Now { get; private set; }

    public DateTime UtcNow => Now.ToUniversalTime();

    public void Set(DateTime localNow) => Now = localNow;

    public void Move(TimeSpan by) => Now += by;

    internal void Advance(float seconds) => Now += TimeSpan.FromSeconds(seconds);
}
