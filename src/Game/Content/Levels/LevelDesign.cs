namespace Game.Content.Levels;

/// <summary>
/// What makes one level: its stamp and how finely the disc is cut, how wide the outline band is,
/// which share of the band must fall to win, and its colours.
/// </summary>
/// <param name="Shape">The stamp at unit size (fits a circle of radius about 1).</param>
/// <param name="ShapeScale">How large the stamp is on the disc (disc radius 3).</param>
/// <param name="Pitch">Distance between neighbouring piece centres; smaller pieces ask for a steadier hand.</param>
/// <param name="Band">Width of the target band along the outline, in pitches.</param>
/// <param name="WinShare">The share of the targets the score must beat.</param>
public sealed record LevelDesign(string Name, SugarShape Shape, float ShapeScale, float Pitch, float Band, float WinShare, SugarPalette Palette);
