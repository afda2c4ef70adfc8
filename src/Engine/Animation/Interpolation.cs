namespace Engine.Animation;

/// <summary>How a curve moves between its keys.</summary>
public enum Interpolation
{
    Linear,

    /// <summary>A smooth path through the keys (Catmull-Rom, easing in at the first key and out at the last).</summary>
    Smooth,

    /// <summary>Holds each key's value until the next key.</summary>
    Step,
}
