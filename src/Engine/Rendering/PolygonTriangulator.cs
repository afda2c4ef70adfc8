/*
 * Splits an outline into triangles by cutting one corner at a time off a ring of point indices.
 * SignedArea gives the winding, which decides the sign Cross must have at a convex corner, and
 * InTriangle rejects a corner whose triangle holds another ring point. An outline of n points
 * yields n - 2 triangles; fewer than three points yield an empty list.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>Ear clipping for simple polygons (convex or concave, no holes).</summary>
internal static class PolygonTriangulator
{
    /// <summary>Index triples into <paramref name="points"/>; their winding is not normalised.</summary>
    public static List<int> Triangulate(ReadOnlySpan<Vector2> points)
    {
        var result = new List<int>();
        var n = points.Length;
        if (n < 3) return result;
        var ring = new List<int>(n);
        for (var i = 0; i < n; i++) ring.Add(i);
        var ccw = SignedArea(points) > 0;
        var guard = 0;
        while (ring.Count > 3 && guard++ < n * n)
        {
            var clipped = false;
            for (var i = 0; i < ring.Count; i++)
            {
                int ia = ring[(i + ring.Count - 1) % ring.Count], ib = ring[i], ic = ring[(i + 1) % ring.Count];
                var a = points[ia];
                var b = points[ib];
                var c = points[ic];
                var cross = Cross(b - a, c - b);
                // In a counter-clockwise ring, (0,0), (1,0), (1,1) gives cross 1, a convex corner;
                // the reverse order gives -1 and is skipped.
                if (ccw ? cross <= 1e-12f : cross >= -1e-12f) continue; // reflex or flat corner
                var inside = false;
                foreach (var j in ring)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(points[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia);
                result.Add(ib);
                result.Add(ic);
                // Removing the corner changes both neighbours' angles, so the scan starts again
                // from the front of the ring.
                ring.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        if (ring.Count == 3)
        {
            result.Add(ring[0]);
            result.Add(ring[1]);
            result.Add(ring[2]);
        }
        else if (ring.Count > 3)
        {
            // a self-touching outline: fan the rest rather than leave a hole
            for (var i = 1; i + 1 < ring.Count; i++)
            {
                result.Add(ring[0]);
                result.Add(ring[i]);
                result.Add(ring[i + 1]);
            }
        }
        return result;
    }

    /// <summary>
    /// Shoelace sum: the unit square taken counter-clockwise with Y up adds 0 + 1 + 1 + 0 and
    /// returns 1.
    /// </summary>
    public static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        var area = 0f;
        for (var i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        return area / 2f;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d1 = Cross(b - a, p - a);
        var d2 = Cross(c - b, p - b);
        var d3 = Cross(a - c, p - c);
        // Mixed signs mean outside, whichever way the triangle winds. Zeros belong to neither
        // sign, so a point on an edge or equal to a corner counts as inside.
        var hasNeg = d1 < 0 || d2 < 0 || d3 < 0;
        var hasPos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(hasNeg && hasPos);
    }
}
