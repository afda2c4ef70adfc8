/*
 * Plays the first level on the headless host from the opening tap to the rated end panel. The test
 * optionally scars an inside piece, then releases the outline's bodies itself instead of carving
 * them. From there it only runs frames, while the payoff lifts the shape, the card opens and the
 * stars light in turn. The steps share one world and its clock, so each relies on the time already
 * spent by those before it.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Game.Content;
using Game.Content.Levels;
using Game.Content.Ui;

namespace Game.Tests.Content;

/// <summary>The first level of the game scene carved through: the shape frees itself, shows, and the end panel rates it.</summary>
public sealed class FreedShapeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so the best stars saved by one run cannot reach
    /// the other.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "freed-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A clean run earns 3 stars and the badge. The slip costs one, 3 - 1 = 2, and the badge with
    /// it.
    /// </summary>
    [Theory]
    [InlineData(false, 3, true)]
    [InlineData(true, 2, false)]
    public void Once_the_line_is_through_the_shape_lifts_by_itself_shows_and_the_end_panel_brings_its_stars_one_by_one(bool slip, int stars, bool perfect)
    {
        Directory.CreateDirectory(folder);
        using var world = GameSetup.CreateWorld(new WorldSettings { PersistentFolder = folder, EchoConsole = false, Seed = 1 });
        world.LoadSceneNow(1);
        var host = new HeadlessHost(world);
        Assert.True(host.Until(() => GameManager.Instance?.currentLevel is not null, 600));
        var level = GameManager.Instance!.currentLevel!;
        var manager = level.Get<SugarManager>()!;
        var payoff = level.Get<LevelPayoff>()!;
        var panel = MenuManager.Instance!.GetPanel<EndGamePanel>()!;
        var flourish = panel.Owner.Get<EndFlourish>()!;
        host.Seconds(2.2);
        host.PressPointer(270, 400);
        host.Frame();
        host.ReleasePointer(270, 400);
        Assert.True(host.Until(() => manager.start, 400));
        if (slip)
        {
            // two frames of the tip on an inside piece: worn, not broken
            var inside = manager.middleSugar[manager.middleSugar.Count / 2];
            // The aim is the centre of the piece's top face, half a thickness above its position.
            // The pointer goes down Drag.AimAbove short of it in Y because the needle works that
            // far from the finger.
            var aim = manager.cam2!.Get<Camera>()!.ProjectToScreen(inside.Placement.Position + new Vector3(0, LevelBuilder.PieceThickness / 2f, 0), new(540, 960));
            host.PressPointer(aim.X, aim.Y - Drag.AimAbove);
            host.Frames(3);
            host.ReleasePointer(aim.X, aim.Y - Drag.AimAbove);
            host.Frames(2);
            Assert.False(SugarManager.HasFallen(inside));
            Assert.True(payoff.InsideTouched && payoff.InsideScarred);
        }

        // The list and the heights are taken before anything is released, and in the same order,
        // so that Zip can pair a piece with its own resting height later.
        var shape = payoff.shapePieces.Where(p => p.Active).ToList();
        var rest = shape.Select(p => p.Placement.Position.Y).ToList();
        var outer = manager.outherSugar[0].Placement.Position;
        // Making the bodies non-kinematic counts the whole outline as broken out without a stroke,
        // so the needle adds no further scars.
        foreach (var piece in payoff.linePieces) piece.Get<PhysicsBody>()!.SetKinematicNow(false);
        host.Frame();
        Assert.True(payoff.Freed);
        var freedAt = world.Clock.Time;
        // The extra 0.1 s lets the lift finish before the heights are compared to three decimals.
        host.Seconds(LevelPayoff.LiftSeconds + 0.1);
        Assert.All(shape.Zip(rest), p => Assert.Equal(p.Second + LevelPayoff.LiftHeight, p.First.Placement.Position.Y, 3));
        // Only the shape may rise: a piece outside the outline has to stay exactly where it was.
        Assert.Equal(outer, manager.outherSugar[0].Placement.Position);
        Assert.False(panel.canvasGroup!.Owner.IsActiveInTree, "the card covers the freed shape");

        // done by itself: the level is judged and the card opens
        Assert.True(host.Until(() => panel.canvasGroup.Owner.IsActiveInTree && panel.canvasGroup.alpha > 0f, 600));
        Assert.True(world.Clock.Time - freedAt >= 1.5, $"the freed shape showed for {world.Clock.Time - freedAt:0.00} s");
        Assert.True(panel.nextButton!.Active);
        host.Frame();
        Assert.Equal(stars, flourish.Earned);
        Assert.Equal(0, flourish.Lit);
        // Just past one gap, one star is lit. Three more gaps bring the total to four, enough for
        // three stars, so a count still at 2 after a slip is final and not merely early.
        host.Seconds(EndFlourish.StarGap + 0.05);
        Assert.Equal(1, flourish.Lit);
        Assert.Equal(CandyPalette.Caramel, flourish.stars[0].colour);
        Assert.NotEqual(CandyPalette.Caramel, flourish.stars[1].colour);
        Assert.Contains(flourish.sparks[0], s => s.Owner.Active);
        host.Seconds(EndFlourish.StarGap * 3 + 0.1);
        Assert.Equal(stars, flourish.Lit);
        Assert.Equal(perfect, flourish.perfectBadge!.IsActiveInTree);
        if (perfect) Assert.Equal(EndFlourish.PerfectText, flourish.perfect!.text);
        // the gallery keeps the shape's best
        Assert.Equal(stars, DataManager.Instance!.GetBestStars(0));
    }

    /// <summary>
    /// The world is disposed when the test method returns, before this runs, so the folder is
    /// deleted only after the game has let go of it.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }
}
