namespace Engine.Animation;

/// <summary>
/// A keyframed transform animation: curves of local position, rotation and scale for the
/// animated object and its descendants. Immutable and shared by every player and template copy
/// that uses it; make one with <see cref="Create"/>.
/// </summary>
public sealed class AnimationClip
{
    private readonly ClipCurve[] curves;

    internal AnimationClip(string name, float length, bool loop, ClipCurve[] curves)
    {
        Name = name;
        Length = length;
        Loop = loop;
        this.curves = curves;
    }

    public string Name { get; }

    /// <summary>Seconds; the last key's time unless the builder set it.</summary>
    public float Length { get; }

    /// <summary>A looping clip starts over at its end; a non-looping one holds its last pose and stops.</summary>
    public bool Loop { get; }

    public IReadOnlyList<ClipCurve> Curves => curves;

    /// <summary>Starts a clip: add curves, then <see cref="ClipBuilder.Build"/>.</summary>
    public static ClipBuilder Create(string name) => new(name);

    public override string ToString() => $"clip '{Name}' ({Length:0.###} s{(Loop ? ", looping" : "")})";
}
