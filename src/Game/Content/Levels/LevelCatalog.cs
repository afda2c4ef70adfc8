using Engine.Core;

namespace Game.Content.Levels;

/// <summary>
/// The game's levels in play order, easiest first: later levels cut the disc finer, stamp
/// harder shapes and ask for a larger share of the outline.
/// </summary>
public static class LevelCatalog
{
    /// <summary>
    /// Tuned with tools/LevelTuning: a clean lap at 150 px/s wins every level, a ±3 px wobble
    /// still wins the first five, and the pieces shrink level by level while the win score moves
    /// from about 70% of what a clean lap carves to about 94%. The win share is of all targets, some
    /// of which only touch the line at a corner, so it differs by shape.
    /// </summary>
    public static IReadOnlyList<LevelDesign> Designs { get; } =
    [
        new("circle", ShapeLibrary.Circle(), 2.0f, 0.30f, 0.015f, 22f, 0.55f, SugarPalette.Caramel),
        new("triangle", ShapeLibrary.Triangle(), 2.05f, 0.29f, 0.015f, 21f, 0.72f, SugarPalette.Honey),
        new("square", ShapeLibrary.Square(), 1.95f, 1.95f * 0.7071f / 5f, 0.015f, 21f, 0.78f, SugarPalette.Toffee, PiecePattern.Grid),
        new("heart", ShapeLibrary.Heart(), 2.15f, 0.27f, 0.015f, 20f, 0.64f, SugarPalette.Amber),
        new("diamond", ShapeLibrary.Diamond(), 2.1f, 0.26f, 0.015f, 19f, 0.76f, SugarPalette.Caramel),
        new("crescent", ShapeLibrary.Crescent(), 2.1f, 0.25f, 0.015f, 18f, 0.72f, SugarPalette.Honey),
        new("star", ShapeLibrary.Star(), 2.1f, 0.24f, 0.015f, 17f, 0.70f, SugarPalette.Toffee),
        new("flower", ShapeLibrary.Flower(), 2.1f, 0.23f, 0.015f, 16f, 0.61f, SugarPalette.Amber),
        new("umbrella", ShapeLibrary.Umbrella(), 2.05f, 0.22f, 0.015f, 15f, 0.77f, SugarPalette.Caramel),
        new("hexagram", ShapeLibrary.Hexagram(), 2.1f, 0.21f, 0.015f, 14f, 0.54f, SugarPalette.Honey),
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
