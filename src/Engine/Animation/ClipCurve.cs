using System.Numerics;
using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// Keys for one value of one object of a clip: the object is named by a path from the animated
/// object ("" for itself, "Arm/Hand" for a descendant). Immutable once built.
/// </summary>
public sealed class ClipCurve
{
    private readonly float[] times;
    private readonly Vector3[] vectors;
    private readonly Quaternion[] rotations;

    internal ClipCurve(string path, CurveProperty property, Interpolation interpolation, float[] times, Vector3[] vectors, Quaternion[] rotations)
    {
        Path = path;
        Property = property;
        Interpolation = interpolation;
        this.times = times;
        this.vectors = vectors;
        this.rotations = rotations;
    }

    public string Path { get; }

    public CurveProperty Property { get; }

    public Interpolation Interpolation { get; }

    public int KeyCount => times.Length;

    public float LastTime => times[^1];

    /// <summary>The curve's rotation at <paramref name="time"/> (clamped to the keys).</summary>
    public Quaternion EvaluateRotation(float time)
    {
        if (Property == CurveProperty.EulerRotation) return Rotations.FromEulerDegrees(EvaluateVector(time));
        var i = Segment(time, out var u);
        if (u <= 0f || i + 1 >= rotations.Length) return rotations[i];
        switch (Interpolation)
        {
            case Interpolation.Step:
                return rotations[i];
            case Interpolation.Smooth:
                u = u * u * (3f - 2f * u);
                break;
        }
        return Quaternion.Normalize(Quaternion.Slerp(rotations[i], rotations[i + 1], u));
    }

    /// <summary>The curve's vector (position, scale or Euler degrees) at <paramref name="time"/>.</summary>
    public Vector3 EvaluateVector(float time)
    {
        var i = Segment(time, out var u);
        if (u <= 0f || i + 1 >= vectors.Length) return vectors[i];
        var p0 = vectors[i];
        var p1 = vectors[i + 1];
        switch (Interpolation)
        {
            case Interpolation.Step:
                return p0;
            case Interpolation.Linear:
                return p0 + (p1 - p0) * u;
        }
        var h = times[i + 1] - times[i];
        var m0 = i > 0 ? (p1 - vectors[i - 1]) / (times[i + 1] - times[i - 1]) : Vector3.Zero;
        var m1 = i + 2 < vectors.Length ? (vectors[i + 2] - p0) / (times[i + 2] - times[i]) : Vector3.Zero;
        var u2 = u * u;
        var u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * p0 + (u3 - 2 * u2 + u) * h * m0 + (-2 * u3 + 3 * u2) * p1 + (u3 - u2) * h * m1;
    }

    // the key at or before the time, and how far towards the next one (0 to 1)
    private int Segment(float time, out float u)
    {
        u = 0f;
        if (times.Length == 1 || time <= times[0]) return 0;
        if (time >= times[^1]) return times.Length - 1;
        int lo = 0, hi = times.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        var span = times[hi] - times[lo];
        u = span > 0 ? (time - times[lo]) / span : 1f;
        return lo;
    }
}
