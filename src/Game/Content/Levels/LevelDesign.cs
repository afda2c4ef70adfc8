namespace Game.Content.Levels;

/// <summary>
/// What makes one level: its stamp and how the disc is cut, how far from the outline a piece still
/// counts as on it, how soft the outline's pieces are, which share of the targets must fall to
/// win, and its colours.
/// </summary>
/// <param name="Shape">The stamp at unit size (fits a circle of radius about 1).</param>
/// <param name="ShapeScale">How large the stamp is on the disc (disc radius 3).</param>
/// <param name="Pitch">Distance between neighbouring piece centres; smaller pieces ask for a steadier hand.</param>
/// <param name="Tolerance">How far from the outline (disc units) a piece is still a target: a tip that strays less never meets the inside.</param>
/// <param name="Softness">
/// Resistance of the outline's pieces and the ring around them, on average (each piece is a little harder or softer):
/// the stamp pressed the line thin, so it wears through over a few laps while the rest of the disc holds.
/// </param>
/// <param name="WinShare">The share of the targets the score must beat.</param>
/// <param name="Pattern">How the disc is cut; a square grid suits straight edges.</param>
public sealed record LevelDesign(string Name, SugarShape Shape, float ShapeScale, float Pitch, float Tolerance, float Softness, float WinShare,
    SugarPalette Palette, PiecePattern Pattern = PiecePattern.Honeycomb)
{
    /// <summary>Width of the outer ring beyond the tolerance: about one piece, where a careful carver spills.</summary>
    public float Ring => Pitch * 0.9f;

    /// <summary>Resistance of the inside and the rest of the disc: a tip that strays is warned before it breaks anything.</summary>
    public float Hardness => MathF.Max(100f, Softness * HardnessFactor);

    public const float HardnessFactor = 1.5f;
}
