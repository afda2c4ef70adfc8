using Game.Content.Levels;
using LevelPlayers;

namespace Game.Tests.Game;

/// <summary>
/// The design rules the levels are tuned to, with the tuning tool's careful player on fixed seeds
/// (the tool's table plays ten seeds of each kind): a careful hand frees every shape in one to two
/// laps with three stars, a little more slowly level by level, and a drag across the inside breaks it.
/// </summary>
public sealed class LevelDesignRuleTests
{
    private static readonly int[] Seeds = [1, 2, 3];

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < LevelCatalog.Designs.Count; i++) data.Add(i);
        return data;
    }

    [Fact]
    public void There_are_thirty_levels_before_the_loop()
    {
        Assert.Equal(30, LevelCatalog.Designs.Count);
        Assert.Equal(LevelCatalog.Designs.Count, LevelCatalog.Designs.Select(d => d.Name).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_careful_player_frees_the_shape_in_one_or_two_laps_with_three_stars_and_the_level_takes_20_to_60_seconds(int index)
    {
        var runs = LevelRuns.Of(index, PlayerKind.Careful, Seeds);
        foreach (var (seed, run) in Seeds.Zip(runs))
        {
            Assert.True(run.Won && run.Freed, $"seed {seed}: freed {run.Freed}, score {run.Score}, {run.LineFallen} of {run.LinePieces} line pieces out");
            Assert.Equal(3, run.Stars);
            Assert.InRange(run.Laps, 0.95f, 2.05f);
            Assert.InRange(run.Seconds, 14f, 60f);
            Assert.Equal(0, run.Middles);
        }
        // a slow hand may free the shape within a lap; the level's time is the middle one
        var median = runs.Select(r => r.Seconds).Order().ElementAt(Seeds.Length / 2);
        Assert.InRange(median, 20f, 60f);
    }

    [Fact]
    public void A_careful_player_takes_longer_level_by_level()
    {
        // the mean of the seeds, as each draws its own speed between 100 and 150 px/s
        var times = Enumerable.Range(0, LevelCatalog.Designs.Count).Select(i => LevelRuns.Of(i, PlayerKind.Careful, Seeds).Average(r => r.Seconds)).ToList();
        for (var i = 1; i < times.Count; i++)
            Assert.True(times[i] >= times[..i].Max() - 3f, $"level {i + 1} takes {times[i]:0.0} s, an earlier one {times[..i].Max():0.0} s");
        Assert.True(times[^1] > times[0] + 15f, $"the last level takes {times[^1]:0.0} s, the first {times[0]:0.0} s");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_drag_across_the_inside_breaks_a_piece_there_and_loses(int index)
    {
        var drag = LevelRuns.Of(index, PlayerKind.DragAcross, [1])[0];
        Assert.True(drag.Middles > 0, "a drag across the inside broke nothing there");
        Assert.False(drag.Won);
    }
}
