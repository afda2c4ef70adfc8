using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Exact mass properties (unit density) of an upright prism: a convex outline in the x-z plane
/// between two heights. The physics library integrates a hull numerically, which is slow enough
/// to stall a level of a thousand pieces; a prism has a closed form.
/// </summary>
internal static class PrismMass
{
    /// <summary>
    /// When <paramref name="cloud"/> is the corner set of an upright prism (two layers at two
    /// heights holding the same x-z points), its hull's centre of mass, inertia about that centre,
    /// and mass; otherwise false.
    /// </summary>
    public static bool TryCompute(ReadOnlySpan<JVector> cloud, out JVector com, out JSymmetricMatrix inertia, out float mass)
    {
        com = default;
        inertia = default;
        mass = 0;
        if (cloud.Length < 6) return false;
        float low = cloud[0].Y, high = cloud[0].Y;
        foreach (var p in cloud)
        {
            low = MathF.Min(low, p.Y);
            high = MathF.Max(high, p.Y);
        }
        var height = high - low;
        if (!(height > 0)) return false;
        var bottom = new List<(float X, float Z)>();
        var top = new HashSet<(float X, float Z)>();
        foreach (var p in cloud)
        {
            if (p.Y == low) bottom.Add((p.X, p.Z));
            else if (p.Y == high) top.Add((p.X, p.Z));
            else return false;
        }
        if (bottom.Count != top.Count || bottom.Count < 3) return false;
        foreach (var b in bottom)
            if (!top.Contains(b)) return false;

        var outline = ConvexHull(bottom);
        if (outline.Count < 3) return false;

        // polygon area moments (counter-clockwise), then the prism's
        double a = 0, cx = 0, cz = 0, xx = 0, zz = 0, xz = 0;
        for (var i = 0; i < outline.Count; i++)
        {
            var (x0, z0) = outline[i];
            var (x1, z1) = outline[(i + 1) % outline.Count];
            double cross = (double)x0 * z1 - (double)x1 * z0;
            a += cross;
            cx += (x0 + x1) * cross;
            cz += (z0 + z1) * cross;
            xx += ((double)x0 * x0 + (double)x0 * x1 + (double)x1 * x1) * cross;
            zz += ((double)z0 * z0 + (double)z0 * z1 + (double)z1 * z1) * cross;
            xz += ((double)x0 * z1 + 2.0 * x0 * z0 + 2.0 * x1 * z1 + (double)x1 * z0) * cross;
        }
        a /= 2;
        if (!(a > 1e-12)) return false;
        cx /= 6 * a;
        cz /= 6 * a;
        // second moments about the outline's centroid
        var ixx = xx / 12 - a * cx * cx;
        var izz = zz / 12 - a * cz * cz;
        var ixz = xz / 24 - a * cx * cz;

        var h = (double)height;
        var m = a * h;
        var slab = m * h * h / 12;
        com = new JVector((float)cx, (float)(low + h / 2), (float)cz);
        mass = (float)m;
        // about x: y and z spread; about y: x and z; about z: x and y. Products of inertia are negated.
        inertia = new JSymmetricMatrix(
            (float)(izz * h + slab), 0f, (float)(-ixz * h),
            (float)((ixx + izz) * h), 0f,
            (float)(ixx * h + slab));
        return float.IsFinite(mass) && mass > 0;
    }

    /// <summary>Andrew's monotone chain: the convex hull counter-clockwise, collinear points dropped.</summary>
    private static List<(float X, float Z)> ConvexHull(List<(float X, float Z)> points)
    {
        var sorted = points.Distinct().OrderBy(p => p.X).ThenBy(p => p.Z).ToList();
        if (sorted.Count < 3) return sorted;
        var hull = new List<(float X, float Z)>(sorted.Count * 2);
        static double Turn((float X, float Z) o, (float X, float Z) a, (float X, float Z) b) =>
            ((double)a.X - o.X) * ((double)b.Z - o.Z) - ((double)a.Z - o.Z) * ((double)b.X - o.X);
        foreach (var p in sorted)
        {
            while (hull.Count >= 2 && Turn(hull[^2], hull[^1], p) <= 0) hull.RemoveAt(hull.Count - 1);
            hull.Add(p);
        }
        var lower = hull.Count + 1;
        for (var i = sorted.Count - 2; i >= 0; i--)
        {
            var p = sorted[i];
            while (hull.Count >= lower && Turn(hull[^2], hull[^1], p) <= 0) hull.RemoveAt(hull.Count - 1);
            hull.Add(p);
        }
        hull.RemoveAt(hull.Count - 1);
        return hull;
    }
}
