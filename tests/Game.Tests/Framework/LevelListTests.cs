/*
 * Pins down how LevelList turns any integer level number into a template: numbers are one-based,
 * wrap around the list in both directions and survive the extremes of int. It also covers
 * templates registered with a factory, which are built on first lookup, and the error for an empty
 * list.
 */
using Engine.Core;

namespace Game.Tests.Framework;

public sealed class LevelListTests
{
    private static LevelList ListOf(int count)
    {
        var list = new LevelList();
        for (var i = 1; i <= count; i++) list.all.Add(new SceneObject("Level " + i));
        return list;
    }

    /// <summary>
    /// The expected template is the non-negative remainder of (level - 1) by 3, plus one: 7 gives
    /// 6, remainder 0, so "Level 1"; 0 gives -1, which wraps to 2, so "Level 3". The int.MinValue
    /// row guards the subtraction: if it overflowed to int.MaxValue, the remainder would be 1 and
    /// "Level 2" would come back.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 1)]
    [InlineData(7, 1)]
    [InlineData(0, 3)]
    [InlineData(-2, 1)]
    [InlineData(-3, 3)]
    [InlineData(int.MaxValue, 1)]
    [InlineData(int.MinValue, 1)]
    public void Level_numbers_loop_over_three_templates(int level, int template)
    {
        Assert.Equal("Level " + template, ListOf(3).LoopLevelsByIndex(level).Name);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(-100)]
    [InlineData(int.MinValue)]
    public void One_template_serves_every_level_number(int level)
    {
        var list = ListOf(1);
        Assert.Same(list.all[0], list.LoopLevelsByIndex(level));
    }

    [Fact]
    public void A_deferred_template_is_built_once_on_first_use_and_keeps_its_place()
    {
        var builds = new List<string>();
        var list = new LevelList();
        list.AddDeferred("Level 1", () => { builds.Add("1"); return new SceneObject("Level 1"); });
        list.AddDeferred("Level 2", () => { builds.Add("2"); return new SceneObject("Level 2"); });

        Assert.Equal(["Level 1", "Level 2"], list.all.Select(t => t.Name));
        Assert.Empty(builds);
        var second = list.LoopLevelsByIndex(2);
        // With two templates, number 4 wraps to index 1 as number 2 did, so the built object must
        // be reused.
        Assert.Same(second, list.LoopLevelsByIndex(4));
        Assert.Same(second, list.all[1]);
        Assert.Equal(["2"], builds);
    }

    [Fact]
    public void An_empty_list_says_so()
    {
        var e = Assert.Throws<InvalidOperationException>(() => new LevelList().LoopLevelsByIndex(1));
        Assert.Contains("no level templates", e.Message);
    }
}
