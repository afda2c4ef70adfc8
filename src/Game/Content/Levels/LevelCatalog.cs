using Engine.Core;

namespace Game.Content.Levels;

/// <summary>
/// The game's levels in play order, easiest first: later levels cut the disc finer, stamp
/// harder shapes and ask for a larger share of the outline.
/// </summary>
public static class LevelCatalog
{
    /// <summary>
    /// Tuned with tools/LevelTuning: careful laps at a comfortable 150 px/s (or 120 or 200) win every
    /// level, a ±3 px wobble still wins the first five, and a level takes from about 30 s to about
    /// 70 s, each a little longer than the one before. The line wears through over four to eight
    /// laps while the pieces shrink level by level and the win asks for a different share of the
    /// targets by shape, since some of them only touch the line at a corner.
    /// </summary>
    public static IReadOnlyList<LevelDesign> Designs { get; } =
    [
        new("circle", ShapeLibrary.Circle(), 2.0f, 0.30f, 0.015f, 269f, 0.55f, SugarPalette.Caramel),
        new("triangle", ShapeLibrary.Triangle(), 2.05f, 0.29f, 0.015f, 300f, 0.72f, SugarPalette.Honey),
        new("square", ShapeLibrary.Square(), 1.95f, 1.95f * 0.7071f / 5f, 0.015f, 295f, 0.78f, SugarPalette.Toffee, PiecePattern.Grid),
        new("heart", ShapeLibrary.Heart(), 2.15f, 0.27f, 0.015f, 312f, 0.64f, SugarPalette.Amber),
        new("diamond", ShapeLibrary.Diamond(), 2.1f, 0.26f, 0.015f, 331f, 0.76f, SugarPalette.Caramel),
        new("crescent", ShapeLibrary.Crescent(), 2.1f, 0.25f, 0.015f, 268f, 0.72f, SugarPalette.Honey),
        new("star", ShapeLibrary.Star(), 2.1f, 0.24f, 0.015f, 345f, 0.70f, SugarPalette.Toffee),
        new("flower", ShapeLibrary.Flower(), 2.1f, 0.23f, 0.015f, 315f, 0.61f, SugarPalette.Amber),
        new("umbrella", ShapeLibrary.Umbrella(), 2.05f, 0.22f, 0.015f, 262f, 0.77f, SugarPalette.Caramel),
        new("hexagram", ShapeLibrary.Hexagram(), 2.1f, 0.21f, 0.015f, 273f, 0.54f, SugarPalette.Honey),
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
