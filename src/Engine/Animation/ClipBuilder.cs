/*
 * Gathers curves through chained calls and turns them into a clip. The vector, uniform scale and
 * Euler methods end in AddVectors, while quaternion keys are handled by Rotation; both paths send
 * their keys through Sorted, which checks and orders them because ClipCurve finds a key by binary
 * search over its times. Errors in keys therefore surface at the call that adds the curve, not in
 * Build. Each call changes this same builder and returns it.
 */
using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// Builds an <see cref="AnimationClip"/> in code:
/// <code>
/// var bowlUp = AnimationClip.Create("bowlUp")
///     .Position("", Interpolation.Smooth, (0f, Vector3.Zero), (0.6f, new Vector3(0, 0.4f, 0)))
///     .Euler("Lid", (0f, Vector3.Zero), (0.6f, new Vector3(-110, 0, 0)))
///     .Build();
/// </code>
/// Key times are seconds from the clip's start; keys may be given in any order.
/// </summary>
public sealed class ClipBuilder
{
    private readonly string name;
    private readonly List<ClipCurve> curves = new();
    /// <summary>
    /// Null means not set, which differs from an explicit 0: only null makes Build use the last
    /// key's time.
    /// </summary>
    private float? length;
    private bool loop;

    internal ClipBuilder(string name) => this.name = name;

    public ClipBuilder Looping(bool value = true)
    {
        loop = value;
        return this;
    }

    /// <summary>Sets the clip's length (by default the time of its last key).</summary>
    public ClipBuilder Length(float seconds)
    {
        // NaN and infinity are refused along with negatives. A length shorter than the last key is
        // accepted, and playback then never reaches the later keys.
        if (!(seconds >= 0) || !float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "a clip length must be 0 or more seconds");
        length = seconds;
        return this;
    }

    public ClipBuilder Position(string path, params (float Time, Vector3 Value)[] keys) => Position(path, Interpolation.Linear, keys);

    public ClipBuilder Position(string path, Interpolation interpolation, params (float Time, Vector3 Value)[] keys) =>
        AddVectors(path, CurveProperty.Position, interpolation, keys);

    public ClipBuilder Scale(string path, params (float Time, Vector3 Value)[] keys) => Scale(path, Interpolation.Linear, keys);

    public ClipBuilder Scale(string path, Interpolation interpolation, params (float Time, Vector3 Value)[] keys) =>
        AddVectors(path, CurveProperty.Scale, interpolation, keys);

    /// <summary>A uniform scale.</summary>
    public ClipBuilder Scale(string path, params (float Time, float Value)[] keys) => Scale(path, Interpolation.Linear, keys);

    /// <summary>
    /// Each number fills all three axes, so 2 becomes (2, 2, 2).
    /// </summary>
    public ClipBuilder Scale(string path, Interpolation interpolation, params (float Time, float Value)[] keys) =>
        AddVectors(path, CurveProperty.Scale, interpolation, keys.Select(k => (k.Time, new Vector3(k.Value))).ToArray());

    /// <summary>Rotation keys as Euler angles in degrees (x, y, z; applied z, x, y), interpolated angle by angle.</summary>
    public ClipBuilder Euler(string path, params (float Time, Vector3 Degrees)[] keys) => Euler(path, Interpolation.Linear, keys);

    /// <summary>
    /// Angles stay as degrees until evaluated, so linear keys of 0 and 360 make a full turn,
    /// passing 180 halfway.
    /// </summary>
    public ClipBuilder Euler(string path, Interpolation interpolation, params (float Time, Vector3 Degrees)[] keys) =>
        AddVectors(path, CurveProperty.EulerRotation, interpolation, keys);

    public ClipBuilder Rotation(string path, params (float Time, Quaternion Value)[] keys) => Rotation(path, Interpolation.Linear, keys);

    public ClipBuilder Rotation(string path, Interpolation interpolation, params (float Time, Quaternion Value)[] keys)
    {
        var sorted = Sorted(keys, path);
        // EvaluateRotation returns a key as stored at or beyond the ends, so keys need unit length
        // here.
        var rotations = sorted.Select(k => Quaternion.Normalize(k.Value)).ToArray();
        curves.Add(new ClipCurve(path, CurveProperty.Rotation, interpolation, sorted.Select(k => k.Time).ToArray(), Array.Empty<Vector3>(), rotations));
        return this;
    }

    public AnimationClip Build()
    {
        // Curves ending at 0.6 and 1 give 1. The empty case is separate because Max throws on no
        // elements.
        var end = length ?? (curves.Count == 0 ? 0f : curves.Max(c => c.LastTime));
        // The array is a copy, so curves added afterwards don't reach this clip.
        return new AnimationClip(name, end, loop, curves.ToArray());
    }

    private ClipBuilder AddVectors(string path, CurveProperty property, Interpolation interpolation, (float Time, Vector3 Value)[] keys)
    {
        var sorted = Sorted(keys, path);
        curves.Add(new ClipCurve(path, property, interpolation, sorted.Select(k => k.Time).ToArray(), sorted.Select(k => k.Value).ToArray(), Array.Empty<Quaternion>()));
        return this;
    }

    private (float Time, T Value)[] Sorted<T>((float Time, T Value)[] keys, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (keys is null || keys.Length == 0) throw new ArgumentException($"clip '{name}': a curve for '{path}' needs at least one key", nameof(keys));
        foreach (var k in keys)
            if (!(k.Time >= 0) || !float.IsFinite(k.Time))
                throw new ArgumentException($"clip '{name}': key time {k.Time} for '{path}' is not a time from the start", nameof(keys));
        // The sort is stable: of two keys at time 1, the curve runs towards the first and jumps to
        // the second at 1.
        return keys.OrderBy(k => k.Time).ToArray();
    }
}
