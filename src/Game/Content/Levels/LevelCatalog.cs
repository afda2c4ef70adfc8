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
    /// nearly always and the rest mostly, mostly with two stars, a sloppy one breaks the inside on
    /// most of the later ones, and a level takes a careful player a little longer than the one before.
    /// The early straight-edged shapes sit off the grain of their cut so that some piece of the
    /// shape lies just past where a steady tip sways: a wobblier hand scars it and keeps the third star.
    /// </summary>
    public static IReadOnlyList<LevelDesign> Designs { get; } =
    [
        new("circle", ShapeLibrary.Circle(), 2.4f, 0.30f, 0.034f, 1.12f, 6f, SugarPalette.Caramel),
        new("triangle", ShapeLibrary.Triangle(), 2.4f, 0.27f, 0.042f, 1.12f, 6f, SugarPalette.Honey),
        new("square", ShapeLibrary.Square(), 2.35f, 0.36f, 0.042f, 1.12f, 6f, SugarPalette.Toffee, PiecePattern.Grid),
        new("diamond", ShapeLibrary.Diamond(), 2.75f, 0.25f, 0.04f, 1.2f, 6f, SugarPalette.Caramel),
        new("heart", ShapeLibrary.Heart(), 2.45f, 0.26f, 0.032f, 1.2f, 6f, SugarPalette.Amber),
        new("flower", ShapeLibrary.Flower(), 2.3f, 0.24f, 0.032f, 1.0f, 6f, SugarPalette.Amber),
        new("crescent", ShapeLibrary.Crescent(), 2.3f, 0.25f, 0.032f, 1.12f, 6f, SugarPalette.Honey),
        new("star", ShapeLibrary.Star(), 2.35f, 0.23f, 0.03f, 1.12f, 6f, SugarPalette.Toffee),
        new("hexagram", ShapeLibrary.Hexagram(), 2.6f, 0.2f, 0.036f, 1.12f, 6f, SugarPalette.Honey),
        new("umbrella", ShapeLibrary.Umbrella(), 2.2f, 0.21f, 0.034f, 1.12f, 6f, SugarPalette.Caramel),
        new("fine flower", ShapeLibrary.Flower(), 2.7f, 0.17f, 0.03f, 1.12f, 6f, SugarPalette.Amber),
        new("sun", ShapeLibrary.Sun(), 2.55f, 0.2f, 0.032f, 1.12f, 6f, SugarPalette.Amber),
        new("fine star", ShapeLibrary.Star(), 2.75f, 0.17f, 0.03f, 1.12f, 6f, SugarPalette.Caramel),
        new("tree", ShapeLibrary.Tree(), 2.5f, 0.19f, 0.032f, 1.12f, 6f, SugarPalette.Honey),
        new("eight star", ShapeLibrary.Star(8, 0.62f, "eight star"), 2.7f, 0.18f, 0.032f, 1.0f, 6f, SugarPalette.Toffee),
        new("gear", ShapeLibrary.Gear(), 2.6f, 0.2f, 0.032f, 1.12f, 6f, SugarPalette.Toffee),
        new("compass", ShapeLibrary.Compass(), 2.65f, 0.18f, 0.032f, 1.05f, 6f, SugarPalette.Caramel),
        new("wheel", ShapeLibrary.Gear(12, "wheel"), 2.65f, 0.18f, 0.032f, 1.12f, 6f, SugarPalette.Honey),
        new("crown", ShapeLibrary.Crown(), 2.55f, 0.18f, 0.032f, 1.12f, 6f, SugarPalette.Honey),
        new("twelve star", ShapeLibrary.Star(12, 0.72f, "twelve star"), 2.7f, 0.17f, 0.032f, 1.12f, 6f, SugarPalette.Amber),
        new("seven star", ShapeLibrary.Star(7, 0.5f, "seven star"), 2.7f, 0.17f, 0.032f, 1.12f, 6f, SugarPalette.Toffee),
        new("fine ten star", ShapeLibrary.Star(10, 0.66f, "fine ten star"), 2.7f, 0.16f, 0.032f, 1.12f, 6f, SugarPalette.Amber),
        new("ten star", ShapeLibrary.Star(10, 0.66f, "ten star"), 2.7f, 0.17f, 0.032f, 1.12f, 6f, SugarPalette.Honey),
        new("sunburst", ShapeLibrary.Sun(20, "sunburst"), 2.6f, 0.17f, 0.032f, 1.12f, 6f, SugarPalette.Amber),
        new("cog", ShapeLibrary.Gear(14, "cog"), 2.65f, 0.17f, 0.032f, 1.12f, 6f, SugarPalette.Honey),
        new("fine daisy", ShapeLibrary.Daisy(9, "fine daisy"), 2.7f, 0.16f, 0.03f, 1.05f, 6f, SugarPalette.Caramel),
        new("big cog", ShapeLibrary.Gear(16, "big cog"), 2.7f, 0.18f, 0.032f, 1.12f, 6f, SugarPalette.Caramel),
        new("wind rose", ShapeLibrary.Compass(10, 0.55f, "wind rose"), 2.7f, 0.17f, 0.032f, 1.12f, 6f, SugarPalette.Toffee),
        new("fine sunburst", ShapeLibrary.Sun(24, "fine sunburst"), 2.75f, 0.16f, 0.03f, 1.12f, 6f, SugarPalette.Honey),
        new("aster", ShapeLibrary.Daisy(11, "aster"), 2.7f, 0.17f, 0.032f, 1.12f, 6f, SugarPalette.Honey),
    ];

    /// <summary>The place in <see cref="Designs"/> of a level copy or template, from its name ("Level 3 square"); -1 for another object.</summary>
    public static int IndexOf(SceneObject? level)
    {
        if (level is null) return -1;
        var parts = level.Name.Split(' ', 3);
        return parts.Length == 3 && parts[0] == "Level" && int.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out var number)
            && number >= 1 && number <= Designs.Count && parts[2] == Designs[number - 1].Name
            ? number - 1
            : -1;
    }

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
