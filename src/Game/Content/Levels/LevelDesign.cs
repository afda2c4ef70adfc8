namespace Game.Content.Levels;

/// <summary>
/// What makes one level: its stamp and how the disc is cut, how far from the outline a piece still
/// counts as on it, how many careful laps wear the line through, how many points short of the whole
/// line still win, and its colours. Resistances follow from these and the carving camera's view, so
/// a lap is the same work on a small piece or a large one.
/// </summary>
/// <param name="Shape">The stamp at unit size (fits a circle of radius about 1).</param>
/// <param name="ShapeScale">How large the stamp is on the disc (disc radius 3).</param>
/// <param name="Pitch">Distance between neighbouring piece centres; smaller pieces ask for a steadier hand.</param>
/// <param name="Tolerance">
/// How far from the outline (disc units) a piece is still a target: a tip that strays less never meets
/// the inside, one that strays more soon breaks it.
/// </param>
/// <param name="Laps">
/// Laps of the line at <see cref="DesignSpeed"/> that wear every piece on it through (each a little more or
/// less): a careful hand frees the shape in one to two laps.
/// </param>
/// <param name="Slack">
/// How many of the line's pieces may stay in when Done is pressed: fewer than the ten an inside piece
/// costs, so one slip loses the level unless the carve is otherwise complete.
/// </param>
/// <param name="Fragility">How much more easily than a quick drag across it an inside piece breaks (1: a drag at 150 px/s just does).</param>
/// <param name="Pattern">How the disc is cut; a square grid suits straight edges.</param>
public sealed record LevelDesign(string Name, SugarShape Shape, float ShapeScale, float Pitch, float Tolerance, float Laps, float Slack,
    SugarPalette Palette, PiecePattern Pattern = PiecePattern.Honeycomb, float Fragility = 2f)
{
    /// <summary>The stroke speed on the 540 x 960 screen the laps are counted at.</summary>
    public const float DesignSpeed = 125f;

    /// <summary>A quick stroke straight across the inside at this speed breaks a piece there.</summary>
    public const float DragAcrossSpeed = 150f;

    /// <summary>Width of the outer ring beyond the tolerance: about one piece, where a careless carver spills.</summary>
    public float Ring => Pitch * 0.9f;
}
