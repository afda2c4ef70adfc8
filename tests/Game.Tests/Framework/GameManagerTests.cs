/*
 * Drives a small game scene frame by frame and checks how GameManager, the saved player record and
 * the two panels change together when a level starts, is won, lost, skipped or replaced. Each test
 * first makes a TestWorld, because TestGame.Start writes the player file into its folders and
 * loads the scene there. Start then runs until a level is live, unless run is false and the test
 * steps through the start-up itself. The services are reached through static instances, so the
 * world must be disposed before another test can begin afresh.
 */
using Engine.Input;
using PevoSdk;

namespace Game.Tests.Framework;

public sealed class GameManagerTests
{
    /// <summary>
    /// Needs both the active flag and full alpha, so a half-faded panel is neither open nor closed
    /// and a false result here does not mean IsClosed is true.
    /// </summary>
    private static bool IsOpen(UIPanel panel) => panel.Owner.ActiveSelf && panel.canvasGroup!.alpha == 1f;

    private static bool IsClosed(UIPanel panel) => !panel.Owner.ActiveSelf && panel.canvasGroup!.alpha == 0f;

    /// <summary>
    /// Cuts the value out of the raw file text, so it shows what was really written and not what
    /// the data service holds in memory. The 8 is the length of "level": with its quotes and colon;
    /// a file ending in "level":10} gives "10". The key must be present, since a miss (-1) would
    /// start the cut at index 7.
    /// </summary>
    private static string SavedLevel(TestWorld t)
    {
        var text = t.ReadPlayerFile();
        var from = text.IndexOf("\"level\":", StringComparison.Ordinal) + 8;
        var end = text.IndexOfAny([',', '}'], from);
        return text[from..end];
    }

    [Fact]
    public void Start_up_brings_the_services_up_in_order_then_loads_the_saved_level_and_hides_the_loading_screen()
    {
        using var t = new TestWorld();
        var game = TestGame.Start(t, savedLevel: 2, run: false);
        // Ten frames are a sixth of a second, too short for the start-up to finish, so the loading
        // screen must still be up and no level live.
        t.Host.Frames(10);
        Assert.True(game.Menu.loadingScreen!.ActiveSelf);
        Assert.Null(game.Game.currentLevel);

        Assert.True(game.RunUntilLevel());

        Assert.Equal(60, t.World.Clock.TargetFrameRate);
        Assert.Equal(2, game.LiveTemplate);
        Assert.True(game.Game.currentLevel!.Get<LevelMarker>()!.created);
        // The list counts from 0, so index 1 holds the template of level 2. The live level must be
        // a copy, or destroying it later would use up the template.
        Assert.NotSame(game.Templates[1], game.Game.currentLevel);
        Assert.False(game.Menu.loadingScreen.ActiveSelf);
        Assert.True(IsOpen(game.InGame));
        Assert.True(IsClosed(game.End));
        Assert.Equal("Level 02", game.InGameText);
        // Compares the whole log, so an extra line or a changed order fails as well as a missing
        // one.
        Assert.Equal(new[]
        {
            "File Exists",
            "Returning User",
            "<color=white>[Canvas]</color> ---> Status : ready",
            "<color=white>[GameManager]</color> ---> Status : ready",
        }, t.Lines);
    }

    [Fact]
    public void Winning_level_9_saves_10_names_9_as_completed_and_next_loads_level_10()
    {
        using var t = new TestWorld();
        var game = TestGame.Start(t, savedLevel: 9);
        var played = game.Game.currentLevel!;
        // Levels beyond the three templates start over from the first: level 9 gives (9 - 1) % 3 +
        // 1 = 3, and level 10 below gives 1.
        Assert.Equal(3, game.LiveTemplate);
        // Both buttons are switched on by hand so that the later checks prove Win itself hides
        // them.
        game.Menu.buttonSweep!.Active = true;
        game.Menu.buttonDone!.Active = true;

        game.Game.Win();

        Assert.Equal("10", SavedLevel(t));
        Assert.True(IsOpen(game.End));
        Assert.True(IsClosed(game.InGame));
        Assert.Equal("Level 9 Completed", game.EndText);
        Assert.True(game.End.nextButton!.ActiveSelf);
        Assert.False(game.End.retryButton!.ActiveSelf);
        Assert.False(game.Menu.buttonDone.ActiveSelf);
        Assert.False(game.Menu.buttonSweep.ActiveSelf);
        // A frame passes to show that winning alone does not remove the level; it stays until the
        // next one is loaded.
        t.Host.Frame();
        Assert.False(played.IsDestroyed);

        game.End.OnNextButtonPressed();

        Assert.Equal(1, game.LiveTemplate);
        Assert.Equal("Level 10", game.InGameText);
        Assert.True(IsOpen(game.InGame));
        Assert.True(IsClosed(game.End));
        // Destruction shows only once a frame has run, so the old level is checked after this
        // step.
        t.Host.Frame();
        Assert.True(played.IsDestroyed);
    }

    [Fact]
    public void Losing_level_9_shows_the_failure_keeps_the_saved_level_and_retry_loads_9_again()
    {
        using var t = new TestWorld();
        var game = TestGame.Start(t, savedLevel: 9);
        var played = game.Game.currentLevel!;

        game.Game.GameOver();

        // The number on disk is raised by a win only, so after a loss a restart would bring the
        // same level back.
        Assert.Equal("9", SavedLevel(t));
        Assert.Equal("Level Failed", game.EndText);
        Assert.True(IsOpen(game.End));
        Assert.False(game.End.nextButton!.ActiveSelf);
        Assert.True(game.End.retryButton!.ActiveSelf);
        Assert.False(game.Menu.buttonDone!.ActiveSelf);

        game.End.OnRetryButtonPressed();

        Assert.Equal(3, game.LiveTemplate);
        // Retry makes a new copy of template 3 and does not reuse the object that was played.
        Assert.NotSame(played, game.Game.currentLevel);
        Assert.Equal("Level 09", game.InGameText);
        t.Host.Frame();
        Assert.True(played.IsDestroyed);
    }

    [Fact]
    public void Keys_W_and_Q_end_the_level_and_W_twice_advances_twice()
    {
        using var t = new TestWorld();
        var game = TestGame.Start(t);

        // W wins and Q loses. The built-in record starts at level 1, so the first W saves 2 and
        // the second saves 3, even though the next button is not pressed in between.
        t.Host.TapKey(Key.W);
        t.Host.Frame();
        t.Host.TapKey(Key.W);
        t.Host.Frame();

        Assert.Equal("3", SavedLevel(t));
        Assert.Equal("Level 2 Completed", game.EndText);

        // Losing after the two wins changes the result text but does not take the saved 3 back.
        t.Host.TapKey(Key.Q);
        Assert.Equal("Level Failed", game.EndText);
        Assert.Equal("3", SavedLevel(t));
    }

    /// <summary>
    /// Two digits are a minimum width: 7 gains a zero, while 123 is shown whole and not cut.
    /// </summary>
    [Theory]
    [InlineData(1, "Level 01")]
    [InlineData(7, "Level 07")]
    [InlineData(12, "Level 12")]
    [InlineData(123, "Level 123")]
    public void The_in_game_panel_shows_the_level_with_at_least_two_digits(int level, string shown)
    {
        using var t = new TestWorld();
        var game = TestGame.Start(t, savedLevel: level);
        Assert.Equal(shown, game.InGameText);
    }

    [Fact]
    public void Skip_wins_at_once_when_the_reward_comes_and_nothing_happens_without_an_ad()
    {
        using var t = new TestWorld();
        var game = TestGame.Start(t, savedLevel: 4);
        game.Menu.buttonDone!.Active = true;

        // no ad can be shown without the SDK: no reward, no win
        game.InGame.OnSkipLevelButtonPressed();
        // Two seconds of frames give a late reward time to arrive before the test concludes that
        // none did.
        t.Host.Frames(120);
        Assert.Equal("4", SavedLevel(t));
        Assert.True(IsOpen(game.InGame));

        // Calls the step that grants the skip directly, as no ad can lead to it here. It counts as
        // a normal win, so 4 becomes 5 within the call.
        game.InGame.SkipLevel();

        Assert.Equal("5", SavedLevel(t));
        Assert.Equal("Level 4 Completed", game.EndText);
        Assert.True(IsOpen(game.End));
        Assert.False(game.Menu.buttonDone.ActiveSelf);
    }

    [Fact]
    public void Without_the_SDK_no_analytics_event_is_made_and_with_it_every_level_event_is()
    {
        const string NotReady = "Firebase is not ready. Message: ";
        // The block disposes the first world before the second is made, because both would
        // otherwise compete for the same static services.
        using (var alone = new TestWorld())
        {
            var game = TestGame.Start(alone);
            game.Game.Win();
            game.End.OnNextButtonPressed();
            game.Game.GameOver();
            Assert.DoesNotContain(alone.Lines, l => l.StartsWith(NotReady, StringComparison.Ordinal));
            Assert.Equal("2", SavedLevel(alone));
        }

        using var t = new TestWorld();
        // The start-up is held back so that PevoCore exists before level 1 starts; added later, it
        // would miss the level_01_started event.
        var withSdk = TestGame.Start(t, run: false);
        t.World.CreateObject("Pevo").Add<PevoCore>();
        Assert.True(withSdk.RunUntilLevel());
        withSdk.Game.Win();
        withSdk.End.OnNextButtonPressed();
        withSdk.Game.GameOver();
        // The events are observed through the "not ready" line logged for each, so this list fixes
        // both their order and their two-digit level numbers.
        Assert.Equal(
            // next asks for an interstitial, and with no ad ready online that is reported too
            new[] { NotReady + "level_01_started", NotReady + "level_01_completed", NotReady + "level_02_started", NotReady + "inter_unavailable", NotReady + "level_02_failed" },
            t.Lines.Where(l => l.StartsWith(NotReady, StringComparison.Ordinal)));
    }

    [Fact]
    public void Loading_a_level_while_one_is_live_replaces_it_by_the_next_frame()
    {
        using var t = new TestWorld();
        var game = TestGame.Start(t);
        var old = game.Game.currentLevel!;

        game.Game.LoadLevel(2);

        var fresh = game.Game.currentLevel!;
        Assert.False(fresh.IsDestroyed);
        Assert.True(fresh.Get<LevelMarker>()!.created);
        Assert.Equal(2, game.LiveTemplate);
        // Right after the call the old and the new level exist side by side; code that searches
        // the world within this frame can meet both.
        Assert.False(old.IsDestroyed);
        t.Host.Frame();
        Assert.True(old.IsDestroyed);
        Assert.False(fresh.IsDestroyed);
        // The templates carry a LevelMarker too, but they were never placed in the world, so only
        // the live copy is counted.
        Assert.Single(t.World.FindAll<LevelMarker>());
    }

    [Fact]
    public void A_corrupt_player_file_is_set_aside_and_the_game_still_reaches_its_level()
    {
        using var t = new TestWorld();
        // The text breaks off inside the word true, so it cannot be parsed as JSON.
        t.WritePlayerFile("{\"firstOpen\":tru");
        var game = TestGame.Start(t);

        // The end of the backup's name varies, hence the wildcard. With the broken file out of the
        // way, play starts from the built-in record at level 1.
        Assert.Single(Directory.GetFiles(t.Persistent, "playerData.json.corrupt-*"));
        Assert.NotEmpty(t.Errors);
        Assert.False(game.Menu.loadingScreen!.ActiveSelf);
        Assert.Equal(1, game.LiveTemplate);
        Assert.Equal("Level 01", game.InGameText);
    }

    [Theory]
    [InlineData(Key.W, 2)]
    [InlineData(Key.Q, 2)]
    [InlineData(Key.W, 20)]
    [InlineData(Key.Q, 30)]
    public void Keys_W_and_Q_wait_until_the_first_level_is_live(Key key, int frame)
    {
        using var t = new TestWorld();
        var game = TestGame.Start(t, savedLevel: 4, run: false);
        // Stops one frame short so that the key falls in the given frame. For 30 that is 29
        // frames, about 0.48 seconds, still before the start-up ends.
        t.Host.Frames(frame - 1);
        Assert.Null(game.Game.currentLevel);

        t.Host.TapKey(key);
        Assert.Equal("", game.EndText);
        Assert.True(game.RunUntilLevel());
        // A few more frames show that the early key was dropped and not kept to end the level once
        // it is live.
        t.Host.Frames(5);

        Assert.Empty(t.Errors);
        Assert.Equal("4", SavedLevel(t));
        Assert.Equal("Level 04", game.InGameText);
        Assert.True(IsOpen(game.InGame));
        Assert.True(IsClosed(game.End));

        // The same key now ends the level, which proves that the earlier tap was ignored because
        // of its timing.
        t.Host.TapKey(key);
        Assert.True(IsOpen(game.End));
    }

    /// <summary>
    /// The cases include the smallest int, where subtracting 1 to get a list index would wrap
    /// round; null leaves the key out of the file altogether.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("-2147483648")]
    [InlineData(null)]
    public void A_saved_level_below_1_or_missing_plays_level_1(string? level)
    {
        using var t = new TestWorld();
        // The record is written by hand because savedLevel cannot express a missing key. Start
        // leaves this file alone when no savedLevel is passed.
        t.WritePlayerFile("{\"firstOpen\":true,\"openCount\":2,\"version\":\"2.5\"" + (level is null ? "" : ",\"level\":" + level) + "}");
        var game = TestGame.Start(t);

        Assert.Equal(1, game.LiveTemplate);
        Assert.Equal("Level 01", game.InGameText);
        // The corrected level is already on disk before anything is won, so the win below counts
        // from 1 to 2.
        Assert.Equal("1", SavedLevel(t));

        game.Game.Win();
        Assert.Equal("2", SavedLevel(t));
    }

    [Fact]
    public void The_level_and_the_open_count_stop_at_the_largest_number_instead_of_wrapping()
    {
        using var t = new TestWorld();
        // Both numbers are int.MaxValue, where adding 1 unchecked would give -2147483648. The
        // start-up would raise the open count and Win the level, so each must hold its value.
        t.WritePlayerFile("{\"firstOpen\":true,\"openCount\":2147483647,\"version\":\"2.5\",\"level\":2147483647}");
        var game = TestGame.Start(t);

        Assert.Equal(int.MaxValue, game.Data.GetOpenCount());
        game.Game.Win();

        Assert.Equal("2147483647", SavedLevel(t));
        Assert.Equal(int.MaxValue, game.Data.GetOpenCount());
        game.End.OnNextButtonPressed();
        Assert.Equal("Level 2147483647", game.InGameText);
    }
}
