using Engine.Core;

namespace Game.Content.Levels;

/// <summary>
/// The game's levels in play order, easiest first: later levels cut the disc finer, stamp
/// harder shapes and ask for a larger share of the outline.
/// </summary>
public static class LevelCatalog
{
    /// <summary>The outline band is a little over one piece wide, so a steady line along the stamp takes it out.</summary>
    public const float Band = 1.15f;

    public static IReadOnlyList<LevelDesign> Designs { get; } =
    [
        new("circle", ShapeLibrary.Circle(), 2.0f, 0.21f, Band, 0.70f, SugarPalette.Caramel),
        new("triangle", ShapeLibrary.Triangle(), 2.05f, 0.20f, Band, 0.72f, SugarPalette.Honey),
        new("square", ShapeLibrary.Square(), 1.95f, 0.20f, Band, 0.74f, SugarPalette.Toffee),
        new("heart", ShapeLibrary.Heart(), 2.15f, 0.19f, Band, 0.76f, SugarPalette.Amber),
        new("diamond", ShapeLibrary.Diamond(), 2.1f, 0.19f, Band, 0.78f, SugarPalette.Caramel),
        new("crescent", ShapeLibrary.Crescent(), 2.1f, 0.18f, Band, 0.80f, SugarPalette.Honey),
        new("star", ShapeLibrary.Star(), 2.1f, 0.18f, Band, 0.82f, SugarPalette.Toffee),
        new("flower", ShapeLibrary.Flower(), 2.1f, 0.17f, Band, 0.84f, SugarPalette.Amber),
        new("umbrella", ShapeLibrary.Umbrella(), 2.05f, 0.16f, Band, 0.86f, SugarPalette.Caramel),
        new("hexagram", ShapeLibrary.Hexagram(), 2.1f, 0.16f, Band, 0.88f, SugarPalette.Honey),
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
