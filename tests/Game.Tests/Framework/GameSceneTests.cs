/*
 * Checks that the full game scene is wired together: the start-up behind the loading screen, the
 * on-screen buttons reaching GameManager, and an ended level giving way to a fresh one. Open
 * prepares the data folder, the UI events and the scene list before it loads scene 1, and each
 * test then waits for a current level before it plays. Button taps go in as pointer presses at
 * screen positions, so layout and listeners are tested together. The services are read from static
 * instances that belong to the world just opened.
 */
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Game.Content;

namespace Game.Tests.Framework;

/// <summary>The real game scene with the shipped player record, driven through the UI's event system.</summary>
public sealed class GameSceneTests
{
    /// <summary>
    /// Writes no player file, so each test begins as a new player on the built-in record. The
    /// folder is set before the scene loads because the start-up reads from it. The caller must
    /// dispose the world.
    /// </summary>
    private static TestWorld Open()
    {
        var t = new TestWorld();
        t.World.Folders.BuiltInFolder = GameSetup.BuiltInDataFolder;
        UiSetup.RegisterEvents(t.World);
        SceneCatalog.RegisterAll(t.World);
        t.World.LoadSceneNow(1);
        return t;
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the event system sees the pointer go
    /// down and then up. The target must be active and already laid out, as its screen rectangle
    /// supplies the point.
    /// </summary>
    private static void Tap(TestWorld t, SceneObject target)
    {
        var centre = target.Rect().ScreenRect.Center;
        t.Host.PressPointer(centre.X, centre.Y);
        t.Host.Frame();
        t.Host.ReleasePointer(centre.X, centre.Y);
        t.Host.Frame();
    }

    private static string LoadingText(TestWorld t) =>
        t.World.FindObject("LoadingText")!.Get<UiText>()!.text;

    [Fact]
    public void The_scene_is_registered_as_game_and_starts_on_the_shipped_record_behind_its_loading_screen()
    {
        using var t = Open();
        Assert.True(t.World.Scenes.TryResolve("game", out var index));
        Assert.Equal(1, index);

        var menu = MenuManager.Instance!;
        var loading = menu.loadingScreen!;
        Assert.Equal("Sugar Carve", t.World.FindObject("Title")!.Get<UiText>()!.text);
        var hints = new HashSet<string>();
        // The limit of 600 frames, ten seconds, makes a stuck start-up fail at the check below
        // instead of looping forever.
        for (var i = 0; i < 600 && GameManager.Instance!.currentLevel is null; i++)
        {
            hints.Add(LoadingText(t));
            t.Host.Frame();
        }
        // the start-up takes a little over half a second: the dots have counted once
        Assert.Equal(new[] { "Loading", "Loading." }, hints.Order(StringComparer.Ordinal));
        Assert.NotNull(GameManager.Instance!.currentLevel);
        Assert.False(loading.ActiveSelf);
        Assert.Equal("File is not Exist", t.Lines[0]);
        Assert.Contains("New User", t.Lines);
        Assert.Contains("\"version\":\"" + TestWorld.AppVersion + "\",\"level\":1,", t.ReadPlayerFile());
        Assert.Equal("Level 01", menu.GetPanel<InGamePanel>()!.inGameText!.text);
        Assert.True(menu.GetPanel<InGamePanel>()!.Owner.ActiveSelf);
        Assert.False(menu.GetPanel<EndGamePanel>()!.Owner.ActiveSelf);
        Assert.False(menu.buttonSweep!.ActiveSelf);
        Assert.False(menu.buttonDone!.ActiveSelf);
        Assert.Equal(2, menu.panels.Count);
        // Names are compared because the live level is a copy of the template, not the same
        // object.
        Assert.Equal(GameManager.Instance!.levelList!.all[0].Name, GameManager.Instance.currentLevel!.Name);
    }

    [Fact]
    public void The_scene_buttons_reach_the_game_sweep_done_skip_and_next()
    {
        using var t = Open();
        Assert.True(t.Host.Until(() => GameManager.Instance!.currentLevel is not null, 600));
        var game = GameManager.Instance!;
        var menu = MenuManager.Instance!;

        // without the level's controller nothing consumes the two requests
        game.currentLevel!.Destroy();
        // One frame lets the destruction take effect, so the flags set by the taps below stay set
        // long enough to be read.
        t.Host.Frame();
        menu.buttonSweep!.Active = true;
        menu.buttonDone!.Active = true;
        Tap(t, menu.buttonSweep);
        // The first tap must set only its own flag; crossed listeners would show up here.
        Assert.True(game.sweep);
        Assert.False(game.done);
        Tap(t, menu.buttonDone);
        Assert.True(game.done);

        // no ad can be shown without the SDK: the skip button wins nothing
        Tap(t, t.World.FindObject("SkipButton")!);
        t.Host.Frames(30);
        Assert.Equal(1, DataManager.Instance!.GetLevel());

        game.Win();
        var end = menu.GetPanel<EndGamePanel>()!;
        Assert.Equal("Level 1 Completed", end.endGameText!.text);
        Assert.False(menu.buttonDone.ActiveSelf);
        Tap(t, end.nextButton!);

        // Level 2 uses index 1, since the list counts from 0.
        Assert.Equal(game.levelList!.all[1].Name, game.currentLevel!.Name);
        Assert.Equal("Level 02", menu.GetPanel<InGamePanel>()!.inGameText!.text);
    }

    [Theory]
    [InlineData(Key.W)]
    [InlineData(Key.Q)]
    [InlineData(Key.Keypad2)]
    public void The_end_panels_button_tapped_after_a_level_ended_untapped_does_not_start_a_level(Key ender)
    {
        using var t = Open();
        Assert.True(t.Host.Until(() => GameManager.Instance!.currentLevel is not null, 600));
        var game = GameManager.Instance!;
        var menu = MenuManager.Instance!;
        var end = menu.GetPanel<EndGamePanel>()!;
        // past the opening: the level takes taps, but none has come
        t.Host.Seconds(2.5);
        var played = game.currentLevel;

        t.Host.TapKey(ender);
        // The key need not bring up the end panel in the same frame, so the wait allows up to five
        // seconds.
        Assert.True(t.Host.Until(() => end.Owner.ActiveSelf, 300));
        // A won level offers next and a lost one retry, so the test taps whichever button is
        // active for this key.
        var button = end.nextButton!.ActiveSelf ? end.nextButton : end.retryButton!;
        Tap(t, button);

        Assert.NotSame(played, game.currentLevel);
        Assert.False(menu.buttonDone!.ActiveSelf);
        Assert.False(menu.buttonSweep!.ActiveSelf);
        // Three seconds is longer than the 2.5 that took the first level past its opening. If the
        // tap on the end panel had leaked into the new level, it would have started by now and
        // shown the Done button or the second camera.
        t.Host.Seconds(3);
        Assert.False(menu.buttonDone.ActiveSelf);
        Assert.False(game.currentLevel!.Get<SugarManager>()!.cam2!.ActiveSelf);

        // the fresh level's own first tap still starts it
        var centre = new System.Numerics.Vector2(270, 480);
        t.Host.PressPointer(centre.X, centre.Y);
        t.Host.Frame();
        t.Host.ReleasePointer(centre.X, centre.Y);
        t.Host.Frame();
        Assert.True(menu.buttonDone.ActiveSelf);
    }
}
