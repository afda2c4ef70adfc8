namespace Engine.Video;

/// <summary>
/// World-wide video options, registered as a service (<c>world.SetService(new VideoSettings { ... })</c>);
/// a world without one uses the defaults.
/// </summary>
public sealed class VideoSettings
{
    internal static readonly VideoSettings Default = new();

    /// <summary>
    /// For headless runs that step frames faster than real time: a frame waits (at most
    /// <see cref="MaxFrameWait"/>) for the picture due at its time. Off in the window, where a
    /// late picture is skipped and the newest one decoded is shown.
    /// </summary>
    public bool WaitForFrames { get; set; }

    /// <summary>The longest one frame waits for its picture when <see cref="WaitForFrames"/> is on.</summary>
    public TimeSpan MaxFrameWait { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Plays sound tracks where an audio device exists; off: every video is silent.</summary>
    public bool Sound { get; set; } = true;

    /// <summary>Longest side of a target texture the player makes itself; larger videos are scaled down to fit.</summary>
    public int MaxTextureSide { get; set; } = 1280;

    internal ISoundDevice SoundDevice { get; set; } = RaylibSoundDevice.Instance;
}
