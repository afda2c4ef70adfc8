using Engine.Core;

namespace Game.Content.Levels;

/// <summary>
/// A level's sugar colours: the candy's own colour, the blink colour of the outline and the rest
/// of the disc, the blink colour of the stamp's inside (far from both, so the shape reads at a glance),
/// and the ink of the outline printed on the candy, which no blink touches.
/// </summary>
public sealed record SugarPalette(Colour Sugar, Colour Highlight, Colour HighlightMiddle, Colour Line)
{
    public static readonly SugarPalette Caramel = new(Colour.FromHex("#D99A4E"), Colour.FromHex("#FFF1C2"), Colour.FromHex("#E0313F"), Colour.FromHex("#7A3A1C"));
    public static readonly SugarPalette Honey = new(Colour.FromHex("#E3A93F"), Colour.FromHex("#FFF6D6"), Colour.FromHex("#2F6FE0"), Colour.FromHex("#7C4318"));
    public static readonly SugarPalette Toffee = new(Colour.FromHex("#C7823F"), Colour.FromHex("#FBE7BE"), Colour.FromHex("#1FA65A"), Colour.FromHex("#5E2E14"));
    public static readonly SugarPalette Amber = new(Colour.FromHex("#E08D3C"), Colour.FromHex("#FFF3CF"), Colour.FromHex("#8A3FD1"), Colour.FromHex("#74331A"));
}
