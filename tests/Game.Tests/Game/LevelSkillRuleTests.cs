using Game.Content.Levels;
using LevelPlayers;

namespace Game.Tests.Game;

/// <summary>
/// Skill decides, with the tuning tool's players on fixed seeds: a human hand with lifts and a wobble
/// wins the first five levels and at least half of the later ones, a sloppy one loses most from
/// level 4 on, and scribbling never wins.
/// </summary>
public sealed class LevelSkillRuleTests
{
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
        var wins = Enumerable.Range(1, 4).Count(seed => LevelRun.Play(index, PlayerKind.Human, seed).Won);
        Assert.True(wins >= (index < 5 ? 4 : 2), $"{wins} of 4 seeds won");
    }

    public static TheoryData<int> FromLevel4()
    {
        var data = new TheoryData<int>();
        for (var i = 3; i < LevelCatalog.Designs.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(FromLevel4))]
    public void A_sloppy_player_loses_most_levels_from_level_4_on(int index)
    {
        var wins = Enumerable.Range(1, 4).Count(seed => LevelRun.Play(index, PlayerKind.Sloppy, seed).Won);
        Assert.True(wins <= 2, $"a sloppy player won {wins} of 4 seeds");
    }

    /// <summary>Five minutes of play each: every tenth level here, all of them in the tuning tool's table.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(19)]
    [InlineData(29)]
    public void Scribbling_over_the_whole_disc_for_five_minutes_never_wins(int index)
    {
        var run = LevelRun.Play(index, PlayerKind.Scribble, 1);
        Assert.False(run.Won, $"score {run.Score}");
    }
}
