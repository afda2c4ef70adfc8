using Engine.Core;

namespace Game.Content.Levels;

/// <summary>
/// The game's levels in play order, easiest first: later levels cut the disc finer, stamp
/// harder shapes and ask for a larger share of the outline.
/// </summary>
public static class LevelCatalog
{
    /// <summary>
    /// Tuned with tools/LevelTuning (its table is in the issue of this round): a careful hand frees
    /// every shape in one to two laps, a human one with lifts and a wobble wins the first five
    /// nearly always and the rest mostly, a sloppy one breaks the inside on most of the later ones,
    /// and a level takes a careful player a little longer than the one before.
    /// </summary>
    public static IReadOnlyList<LevelDesign> Designs { get; } =
    [
        new("circle", ShapeLibrary.Circle(), 2.4f, 0.30f, 0.034f, 1.25f, 6f, SugarPalette.Caramel),
        new("triangle", ShapeLibrary.Triangle(), 2.45f, 0.29f, 0.034f, 1.25f, 6f, SugarPalette.Honey),
        new("square", ShapeLibrary.Square(), 2.45f, 2.45f * 0.7071f / 5f, 0.034f, 1.25f, 6f, SugarPalette.Toffee, PiecePattern.Grid),
        new("diamond", ShapeLibrary.Diamond(), 2.75f, 0.27f, 0.032f, 1.4f, 6f, SugarPalette.Caramel),
        new("heart", ShapeLibrary.Heart(), 2.45f, 0.26f, 0.032f, 1.4f, 6f, SugarPalette.Amber),
        new("crescent", ShapeLibrary.Crescent(), 2.3f, 0.25f, 0.032f, 1.25f, 6f, SugarPalette.Honey),
        new("flower", ShapeLibrary.Flower(), 2.3f, 0.24f, 0.032f, 1.25f, 6f, SugarPalette.Amber),
        new("star", ShapeLibrary.Star(), 2.35f, 0.23f, 0.03f, 1.25f, 6f, SugarPalette.Toffee),
        new("hexagram", ShapeLibrary.Hexagram(), 2.6f, 0.2f, 0.036f, 1.25f, 6f, SugarPalette.Honey),
        new("umbrella", ShapeLibrary.Umbrella(), 2.2f, 0.21f, 0.034f, 1.25f, 6f, SugarPalette.Caramel),
    ];

    public static LevelList Create(World world)
    {
        _ = world;
        var list = new LevelList();
        for (var i = 0; i < Designs.Count; i++)
        {
            var (design, number) = (Designs[i], i + 1);
            list.AddDeferred(LevelBuilder.TemplateName(design, number), () => LevelBuilder.Build(design, number));
        }
        return list;
    }
}
