namespace ReplayScripts;

/// <summary>Orders the outline's pieces around the shape, so the needle walks the line instead of hopping across the disc.</summary>
public static class OutlineRoute
{
    /// <summary>
    /// By angle around the pieces' centre, then outward. This follows any outline that every ray
    /// from its centre crosses once (the circle of the first level does).
    /// </summary>
    public static List<PiecePoint> Order(IReadOnlyList<PiecePoint> pieces)
    {
        if (pieces.Count == 0) return [];
        var centre = pieces.Aggregate(System.Numerics.Vector2.Zero, (sum, p) => sum + p.Disc) / pieces.Count;
        return pieces
            .OrderBy(p => MathF.Atan2(p.Disc.Y - centre.Y, p.Disc.X - centre.X))
            .ThenBy(p => (p.Disc - centre).LengthSquared())
            .ToList();
    }
}
