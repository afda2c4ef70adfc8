namespace Engine.Video;

/// <summary>Which of the engine's clocks moves a video.</summary>
public enum VideoTiming
{
    /// <summary>Unscaled frame time: the video plays on while the game's time scale is 0.</summary>
    RealTime,

    /// <summary>Scaled frame time: the video stands still with the game.</summary>
    GameTime,
}
