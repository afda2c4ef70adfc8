using Game.Content.Levels;
using LevelPlayers;

namespace Game.Tests.Game;

/// <summary>
/// Skill decides, with the tuning tool's players on fixed seeds: a human hand with lifts and a wobble
/// wins the first five levels and at least half of the later ones, mostly with two stars (three are
/// for the careful hand), a sloppy one loses most from level 4 on, and scribbling never wins.
/// </summary>
public sealed class LevelSkillRuleTests
{
    private static readonly int[] Seeds = [1, 2, 3, 4];
    private static readonly int[] SloppyLevels = [.. Enumerable.Range(3, LevelCatalog.Designs.Count - 3)];
    private static readonly int[] ScribbledLevels = [0, 9, 19, 29];

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < LevelCatalog.Designs.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_human_player_wins_the_first_five_levels_and_at_least_half_of_the_rest(int index)
    {
        var wins = LevelRuns.Of(index, PlayerKind.Human, Seeds).Count(r => r.Won);
        Assert.True(wins >= (index < 5 ? 4 : 2), $"{wins} of 4 seeds won");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_human_player_wins_mostly_with_two_stars(int index)
    {
        var stars = LevelRuns.Of(index, PlayerKind.Human, Seeds).Where(r => r.Won).Select(r => r.Stars).ToList();
        Assert.True(stars.Count(s => s == 2) * 2 > stars.Count, $"the wins earned {string.Join(", ", stars)} stars");
    }

    public static TheoryData<int> FromLevel4() => new(SloppyLevels);

    [Theory]
    [MemberData(nameof(FromLevel4))]
    public void A_sloppy_player_loses_most_levels_from_level_4_on(int index)
    {
        var wins = LevelRuns.Of(index, PlayerKind.Sloppy, Seeds, SloppyLevels).Count(r => r.Won);
        Assert.True(wins <= 2, $"a sloppy player won {wins} of 4 seeds");
    }

    public static TheoryData<int> Scribbled() => new(ScribbledLevels);

    /// <summary>Five minutes of play each: every tenth level here, all of them in the tuning tool's table.</summary>
    [Theory]
    [MemberData(nameof(Scribbled))]
    public void Scribbling_over_the_whole_disc_for_five_minutes_never_wins(int index)
    {
        var run = LevelRuns.Of(index, PlayerKind.Scribble, [1], ScribbledLevels)[0];
        Assert.False(run.Won, $"score {run.Score}");
    }
}
