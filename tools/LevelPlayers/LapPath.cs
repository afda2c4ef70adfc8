using System.Numerics;

namespace LevelPlayers;

/// <summary>The stamped line on the carving camera's screen as a closed path, walked by length; a tip that strays goes off to its side.</summary>
public sealed class LapPath
{
    private readonly IReadOnlyList<Vector2> points;
    private readonly float[] along;

    public LapPath(IReadOnlyList<Vector2> closed)
    {
        points = closed;
        along = new float[closed.Count];
        for (var i = 1; i < closed.Count; i++) along[i] = along[i - 1] + Vector2.Distance(closed[i - 1], closed[i]);
    }

    public float Length => along[^1];

    /// <summary>The point <paramref name="s"/> pixels along the line (any number of laps), moved <paramref name="aside"/> pixels to its left.</summary>
    public Vector2 At(float s, float aside = 0f)
    {
        s %= Length;
        if (s < 0f) s += Length;
        var i = Array.BinarySearch(along, s);
        if (i < 0) i = ~i;
        i = Math.Clamp(i, 1, points.Count - 1);
        var a = points[i - 1];
        var b = points[i];
        var piece = along[i] - along[i - 1];
        var t = piece < 1e-6f ? 0f : (s - along[i - 1]) / piece;
        var p = Vector2.Lerp(a, b, t);
        if (aside == 0f || piece < 1e-6f) return p;
        var dir = (b - a) / piece;
        return p + new Vector2(-dir.Y, dir.X) * aside;
    }
}
