using Engine.Core;
using Game.Content.Levels;

namespace PromoMedia;

/// <summary>
/// One promoted game as its reels show it: the catalogue's id and name, the candy's colour, and the
/// shape carved out of it, its size and the size of the disc's pieces.
/// </summary>
internal sealed record PromoTitle(string Id, string Name, Colour Candy, SugarShape Shape, float ShapeScale, float Pitch)
{
    /// <summary>The games of the stand-in ad server's catalogue, in its order.</summary>
    public static IReadOnlyList<PromoTitle> All { get; } =
    [
        new("jelly-stack", "Jelly Stack", Colour.FromHex("#D0306A"), ShapeLibrary.Tree(), 2.4f, 0.22f),
        new("lolly-drop", "Lolly Drop", Colour.FromHex("#E07A10"), ShapeLibrary.Daisy(), 2.4f, 0.22f),
        new("gummy-sort", "Gummy Sort", Colour.FromHex("#2A9D4A"), ShapeLibrary.Cat(), 2.3f, 0.22f),
    ];

    public static PromoTitle? Find(string id) => All.FirstOrDefault(t => t.Id == id);

    /// <summary>The candy's lighter shade, for the pieces the needle has just worked loose.</summary>
    public Colour Loosened => Colour.Lerp(Candy, Colour.White, 0.55f);

    /// <summary>The ink of the outline printed on the candy.</summary>
    public Colour Ink => Colour.Lerp(Candy, Colour.Black, 0.55f);
}
