/*
 * Steps the game scene on a headless host and checks when the hint group's alpha leaves zero and
 * which text its label then holds. Both tests open a GameSceneRun, which builds a world on a new
 * temp folder, loads scene 1 and finds the PlayHints object in it. From there a test moves time on
 * through the host and reads the hints back. One test follows a level from loading to its first
 * broken outline piece; the other wins the level while the tap hint is still up.
 */
using Engine.Hosting;
using Game.Content;
using Game.Content.Ui;

namespace Game.Tests.Content;

/// <summary>The game scene's two hints, on the headless host with the app's own world set-up.</summary>
public sealed class PlayHintsTests
{
    [Fact]
    public void Tap_to_start_shows_once_the_level_takes_taps_and_the_carving_hint_shows_from_the_moment_the_needle_works_until_the_outline_is_begun()
    {
        using var scene = new GameSceneRun();
        var (world, host, hints) = (scene.World, scene.Host, scene.Hints);
        var game = hints.game!;
        var group = hints.group!;

        Assert.True(host.Until(() => game.currentLevel is not null, 600), "the first level never loaded");
        var loaded = world.Clock.Time;
        // Stops about 0.1 s short of TapDelay, counted from when the level was seen, so alpha must
        // still be exactly 0. The 0.2 s after it ends about 0.1 s past the delay.
        host.Until(() => world.Clock.Time - loaded >= PlayHints.TapDelay - 0.1);
        Assert.Equal(0f, group.alpha);
        host.Seconds(0.2);
        Assert.True(group.alpha > 0.3f, $"the tap hint should show, alpha {group.alpha}");
        Assert.Equal(PlayHints.TapText, hints.label!.text);
        // The hint must let pointer hits through, because the press below has to start the level
        // while the hint is on screen.
        Assert.False(group.blocksPointerHits);

        host.PressPointer(270, 400);
        host.Frame();
        host.ReleasePointer(270, 400);
        host.Frame();
        Assert.True(hints.menu!.buttonDone!.Active);
        var manager = game.currentLevel!.Get<SugarManager>()!;
        // the pieces blink first: a finger put down now would carve nothing, so nothing asks for it
        Assert.True(host.Until(() => manager.start || group.alpha > 0f, 600));
        // The wait above ends on either condition. Had alpha risen first, start would still be
        // false here, and the message gives the time at which that happened.
        Assert.True(manager.start, $"the carving hint showed {world.Clock.Time - loaded:0.00} s after the level appeared, before the needle works");
        host.Frame();
        Assert.Equal(PlayHints.CarveText, hints.label.text);
        Assert.True(group.alpha > 0.3f);

        // still needed while nothing of the outline has come out
        host.Seconds(6);
        Assert.True(group.alpha > 0.3f);
        // Making a body non-kinematic breaks a piece off without carving. The inside piece has to
        // go first: once a targetSugar piece is loose the hint is gone, and a middleSugar piece
        // could no longer show that it leaves the hint up.
        manager.middleSugar[0].Get<Engine.Physics.PhysicsBody>()!.SetKinematicNow(false);
        host.Frame();
        Assert.True(group.alpha > 0.3f, "a broken inside piece does not begin the outline");
        manager.targetSugar[0].Get<Engine.Physics.PhysicsBody>()!.SetKinematicNow(false);
        host.Frame();
        Assert.Equal(0f, group.alpha);
    }

    [Fact]
    public void A_level_won_before_its_first_tap_asks_for_no_tap_under_the_end_panel()
    {
        using var scene = new GameSceneRun();
        var (world, host, hints) = (scene.World, scene.Host, scene.Hints);
        var game = hints.game!;
        Assert.True(host.Until(() => game.currentLevel is not null, 600), "the first level never loaded");
        // Brings the tap hint up first, so that the zero alpha after the win means it was taken
        // down and not that it was never due.
        host.Seconds(PlayHints.TapDelay + 0.2);
        Assert.Equal(PlayHints.TapText, hints.label!.text);
        Assert.True(hints.group!.alpha > 0.3f);

        game.Win();
        host.Frames(2);

        Assert.True(hints.menu!.GetPanel<EndGamePanel>()!.canvasGroup!.Owner.IsActiveInTree, "the end panel should be open");
        Assert.Equal(0f, hints.group.alpha);
    }

    /// <summary>The game scene of the app's own world set-up on a fresh data folder, on the headless host.</summary>
    private sealed class GameSceneRun : IDisposable
    {
        public GameSceneRun()
        {
            var folder = Path.Combine(Path.GetTempPath(), "hints-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            World = GameSetup.CreateWorld(new WorldSettings { PersistentFolder = folder, EchoConsole = false, Seed = 1 });
            // PlayHints is looked up in the loaded scene, so the load has to come before the
            // search below.
            World.LoadSceneNow(1);
            Host = new HeadlessHost(World);
            Hints = World.FindFirst<PlayHints>()!;
        }

        public Engine.Core.World World { get; }

        public HeadlessHost Host { get; }

        public PlayHints Hints { get; }

        public void Dispose() => World.Dispose();
    }
}
