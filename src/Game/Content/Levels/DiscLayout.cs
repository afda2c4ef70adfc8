using System.Numerics;

namespace Game.Content.Levels;

/// <summary>
/// Cuts a sugar disc into separate pieces (a honeycomb or a square grid) and sorts them by a
/// stamped shape: every piece that comes within the tolerance of the outline is a target, so a tip
/// that strays no further than that only ever meets targets; pieces wholly inside beyond it are
/// middle pieces; the ring just outside is outer; the rest of the disc is loose. Cells cut by the
/// rim follow the disc's edge; slivers too small to hold are left out.
/// </summary>
public static class DiscLayout
{
    /// <summary>A cut cell smaller than this share of a whole one is dropped.</summary>
    public const float SmallestShare = 0.3f;

    private const int RimCorners = 160;

    /// <param name="radius">Disc radius.</param>
    /// <param name="pitch">Distance between the centres of neighbouring cells.</param>
    /// <param name="gap">Width of the crack between neighbouring pieces.</param>
    /// <param name="tolerance">How far from the outline a piece still counts as on it.</param>
    /// <param name="ring">Width of the outer ring beyond the tolerance.</param>
    /// <param name="shape">The stamp, already at the disc's scale.</param>
    public static List<DiscPiece> Cut(float radius, float pitch, float gap, float tolerance, float ring, SugarShape shape, PiecePattern pattern = PiecePattern.Honeycomb)
    {
        var square = pattern == PiecePattern.Grid;
        var corner = square ? pitch / MathF.Sqrt(2f) : pitch / MathF.Sqrt(3f);
        var columnStep = square ? pitch : 1.5f * corner;
        var wholeArea = square ? pitch * pitch : 1.5f * MathF.Sqrt(3f) * corner * corner;
        var rim = RimPolygon(radius);
        var columns = (int)MathF.Ceiling(radius / columnStep) + 1;
        var rows = (int)MathF.Ceiling(radius / pitch) + 1;
        var pieces = new List<DiscPiece>();
        var cell = new Vector2[square ? 4 : 6];
        for (var col = -columns; col <= columns; col++)
        {
            for (var row = -rows; row <= rows; row++)
            {
                var centre = new Vector2(col * columnStep, row * pitch + (!square && (col & 1) != 0 ? pitch / 2f : 0f));
                if (centre.Length() - corner > radius) continue;
                for (var k = 0; k < cell.Length; k++)
                {
                    var a = square ? (45f + 90f * k) * MathF.PI / 180f : k * MathF.PI / 3f;
                    cell[k] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * corner;
                }
                var whole = true;
                foreach (var c in cell)
                    if (c.Length() > radius) { whole = false; break; }
                var outline = whole ? (Vector2[])cell.Clone() : Clip(cell, rim);
                if (outline.Length < 3) continue;
                var area = Area(outline);
                if (area < SmallestShare * wholeArea) continue;
                var middle = whole ? centre : Centroid(outline, area);
                var inset = Inset(outline, gap / 2f);
                if (inset.Length < 3) continue;
                for (var i = 0; i < inset.Length; i++) inset[i] -= middle;
                var kind = Sort(outline, middle, shape, tolerance, ring);
                pieces.Add(new DiscPiece(middle, inset, kind, whole));
            }
        }
        return pieces;
    }

    /// <summary>
    /// Which list a cell belongs to, from the nearest and farthest reach of its area from the
    /// outline (its corners, its centre and its edges' midpoints stand for the area).
    /// </summary>
    private static PieceKind Sort(Vector2[] outline, Vector2 centre, SugarShape shape, float tolerance, float ring)
    {
        var near = shape.SignedDistance(centre);
        var far = near;
        for (var i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var m = (a + outline[(i + 1) % outline.Length]) / 2f;
            foreach (var p in (ReadOnlySpan<Vector2>)[a, m, (a + centre) / 2f])
            {
                var d = shape.SignedDistance(p);
                near = MathF.Min(near, d);
                far = MathF.Max(far, d);
            }
        }
        if (near <= tolerance && far >= -tolerance) return PieceKind.Target;
        if (far < -tolerance) return PieceKind.Middle;
        return near <= tolerance + ring ? PieceKind.Outer : PieceKind.Loose;
    }

    private static Vector2[] RimPolygon(float radius)
    {
        var rim = new Vector2[RimCorners];
        for (var i = 0; i < RimCorners; i++)
        {
            var a = 2 * MathF.PI * i / RimCorners;
            rim[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return rim;
    }

    /// <summary>The part of a convex polygon inside a convex clip polygon (both counter-clockwise).</summary>
    private static Vector2[] Clip(Vector2[] subject, Vector2[] clip)
    {
        var output = new List<Vector2>(subject);
        for (var i = 0; i < clip.Length && output.Count > 0; i++)
        {
            var a = clip[i];
            var b = clip[(i + 1) % clip.Length];
            var input = output;
            output = new List<Vector2>(input.Count + 2);
            for (var j = 0; j < input.Count; j++)
            {
                var p = input[j];
                var q = input[(j + 1) % input.Count];
                var pIn = Side(a, b, p) >= 0;
                var qIn = Side(a, b, q) >= 0;
                if (pIn) output.Add(p);
                if (pIn != qIn) output.Add(Intersect(a, b, p, q));
            }
        }
        return output.ToArray();
    }

    /// <summary>Moves every edge of a convex counter-clockwise polygon inwards by <paramref name="distance"/>.</summary>
    private static Vector2[] Inset(Vector2[] poly, float distance)
    {
        if (distance <= 0) return (Vector2[])poly.Clone();
        var n = poly.Length;
        var lines = new (Vector2 Point, Vector2 Direction)[n];
        for (var i = 0; i < n; i++)
        {
            var a = poly[i];
            var dir = poly[(i + 1) % n] - a;
            var len = dir.Length();
            if (len < 1e-9f) { lines[i] = (a, Vector2.Zero); continue; }
            dir /= len;
            var inward = new Vector2(-dir.Y, dir.X);
            lines[i] = (a + inward * distance, dir);
        }
        var result = new List<Vector2>(n);
        for (var i = 0; i < n; i++)
        {
            var prev = lines[(i + n - 1) % n];
            var cur = lines[i];
            if (prev.Direction == Vector2.Zero || cur.Direction == Vector2.Zero) continue;
            var cross = Cross(prev.Direction, cur.Direction);
            if (MathF.Abs(cross) < 1e-6f) continue;
            var t = Cross(cur.Point - prev.Point, cur.Direction) / cross;
            result.Add(prev.Point + prev.Direction * t);
        }
        return result.ToArray();
    }

    private static float Side(Vector2 a, Vector2 b, Vector2 p) => Cross(b - a, p - a);

    private static Vector2 Intersect(Vector2 a, Vector2 b, Vector2 p, Vector2 q)
    {
        var r = q - p;
        var s = b - a;
        var t = Cross(a - p, s) / Cross(r, s);
        return p + r * t;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static float Area(Vector2[] poly)
    {
        var sum = 0f;
        for (var i = 0; i < poly.Length; i++) sum += Cross(poly[i], poly[(i + 1) % poly.Length]);
        return sum / 2f;
    }

    private static Vector2 Centroid(Vector2[] poly, float area)
    {
        var c = Vector2.Zero;
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            c += (a + b) * Cross(a, b);
        }
        return c / (6f * area);
    }
}
