using Game.Content.Levels;
using LevelPlayers;

namespace Game.Tests.Game;

/// <summary>
/// The design rules the levels are tuned to, with the tuning tool's players on fixed seeds (the
/// tool's table plays ten seeds of each): skill decides who wins, and how well.
/// </summary>
public sealed class LevelDesignRuleTests
{
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < LevelCatalog.Designs.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_careful_player_frees_the_shape_in_one_or_two_laps_with_three_stars_in_20_to_60_seconds(int index)
    {
        foreach (var seed in new[] { 1, 2, 3 })
        {
            var run = LevelRun.Play(index, PlayerKind.Careful, seed);
            Assert.True(run.Won && run.Freed, $"seed {seed}: freed {run.Freed}, score {run.Score}, {run.LineFallen} of {run.LinePieces} line pieces out");
            Assert.Equal(3, run.Stars);
            Assert.InRange(run.Laps, 1f, 2.05f);
            Assert.InRange(run.Seconds, 20f, 60f);
            Assert.Equal(0, run.Middles);
        }
    }

    [Fact]
    public void A_careful_player_takes_longer_level_by_level()
    {
        // the mean of three seeds, as each draws its own speed between 100 and 150 px/s
        var times = Enumerable.Range(0, LevelCatalog.Designs.Count)
            .Select(i => new[] { 1, 2, 3 }.Average(seed => LevelRun.Play(i, PlayerKind.Careful, seed).Seconds)).ToList();
        for (var i = 1; i < times.Count; i++)
            Assert.True(times[i] >= times[..i].Max() - 2.5f, $"level {i + 1} takes {times[i]:0.0} s, an earlier one {times[..i].Max():0.0} s");
        Assert.True(times[^1] > times[0] + 4f, $"the last level takes {times[^1]:0.0} s, the first {times[0]:0.0} s");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_human_player_wins_the_first_five_levels_and_at_least_half_of_the_rest(int index)
    {
        var wins = Enumerable.Range(1, 4).Count(seed => LevelRun.Play(index, PlayerKind.Human, seed).Won);
        Assert.True(wins >= (index < 5 ? 4 : 2), $"{wins} of 4 seeds won");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_sloppy_player_breaks_the_inside_from_level_4_on_and_a_drag_across_it_always_does(int index)
    {
        var drag = LevelRun.Play(index, PlayerKind.DragAcross, 1);
        Assert.True(drag.Middles > 0, "a drag across the inside broke nothing there");
        Assert.False(drag.Won);
        if (index < 3) return;
        var wins = Enumerable.Range(1, 4).Count(seed => LevelRun.Play(index, PlayerKind.Sloppy, seed).Won);
        Assert.True(wins <= 2, $"a sloppy player won {wins} of 4 seeds");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Scribbling_over_the_whole_disc_for_five_minutes_never_wins(int index)
    {
        var run = LevelRun.Play(index, PlayerKind.Scribble, 1);
        Assert.False(run.Won, $"score {run.Score}");
    }
}
