namespace Engine.UI;

public enum UiImageType
{
    /// <summary>The picture stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine pieces: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced,

    /// <summary>Filled from the left up to <see cref="UiImage.fillAmount"/> of the width (progress bars, timers).</summary>
    Filled,
}
