/*
 * Plays the game scene through simulated taps and keys and compares the sequence of sounds with
 * the expected cues. The constructor loads the first level; after that the tests move time on
 * through Run, which turns changes in the bank's play count into entries in heard. Tap, TapKey and
 * StartLevel go through Run as well, so cues that fall in their frames are recorded too. Tests
 * clear heard when they want to judge one stretch by itself. A last theory reads the headers of
 * the shipped wav files and does not use the scene.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Game.Content;
using Game.Content.Audio;

namespace Game.Tests.Content;

/// <summary>
/// The game scene's sound cues on the headless host with the app's own world set-up. There is no
/// audio device here, so the bank's count and last path tell what would have sounded.
/// </summary>
public sealed class SoundCuesTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "sound-cues-" + Guid.NewGuid().ToString("N"));
    private readonly World world;
    private readonly HeadlessHost host;
    private readonly List<string> heard = new();
    /// <summary>
    /// The bank's play count at the end of the last Run frame. It starts at 0 and the constructor
    /// steps the host directly, so a sound played during loading would turn up in the first Run.
    /// </summary>
    private int counted;

    public SoundCuesTests()
    {
        Directory.CreateDirectory(folder);
        world = GameSetup.CreateWorld(new WorldSettings { PersistentFolder = folder, EchoConsole = false, Seed = 1 });
        world.LoadSceneNow(1);
        host = new HeadlessHost(world);
        Assert.True(host.Until(() => Game.currentLevel is not null, 600), "the first level never loaded");
    }

    /// <summary>
    /// Inside this class the name Game means this property, not the Game namespace.
    /// </summary>
    private static GameManager Game => GameManager.Instance!;

    private SoundBank Bank => SoundBank.Of(world);

    /// <summary>
    /// Looked up again on each use, because the end panel's next button replaces currentLevel.
    /// </summary>
    private SugarManager Level => Game.currentLevel!.Get<SugarManager>()!;

    /// <summary>Runs frames, noting each clip counted as played (one a frame at most is expected).</summary>
    private void Run(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Frame();
            var now = Bank.PlayCount;
            // LastPlayed names one clip, so when several start in a frame the others cannot be
            // named. Going from 3 to 5 plays adds "2 at once", which then breaks the exact list
            // comparisons.
            if (now - counted > 1) heard.Add($"{now - counted} at once");
            else if (now > counted) heard.Add(Bank.LastPlayed!);
            counted = now;
        }
    }

    private void Tap(Vector2 at)
    {
        // Press and release get a frame each, so the game sees the pointer down before it sees it
        // up.
        host.PressPointer(at.X, at.Y);
        Run();
        host.ReleasePointer(at.X, at.Y);
        Run();
    }

    private void TapKey(Key key)
    {
        host.PressKey(key);
        Run();
        host.ReleaseKey(key);
        Run();
    }

    /// <summary>Waits until the level takes taps, taps the disc and runs until the needle may work.</summary>
    private void StartLevel()
    {
        var level = Level;
        Run(130);
        Tap(new Vector2(270, 400));
        // Loops over Run instead of host.Until so that cues during the wait are noted. It gives up
        // after 400 frames, and the assertion then fails.
        for (var i = 0; i < 400 && !level.start; i++) Run();
        Assert.True(level.start, "the game never started");
    }

    /// <summary>Where the finger goes for the needle to aim at the middle of the disc.</summary>
    private Vector2 PointerOverDisc()
    {
        var camera = Camera.Main(world)!;
        // Averages the positions of the inside pieces to find the centre, then projects it to the
        // screen. AimAbove is taken off because the needle aims that far above the finger.
        var centre = Level.middleSugar.Select(p => p.Placement.Position).Aggregate(Vector3.Zero, (a, b) => a + b) / Level.middleSugar.Count;
        var screen = camera.ProjectToScreen(centre, world.Screen.Size);
        return new Vector2(screen.X, screen.Y - Drag.AimAbove);
    }

    private static Vector2 Centre(SceneObject button) => button.Rect().ScreenRect.Center;

    private IEnumerable<Sugar> Pieces => Game.currentLevel!.GetAllInSubtree<Sugar>(includeInactive: true);

    [Fact]
    public void The_first_tap_lifts_the_bowl_once_and_carving_ticks_at_most_every_0_12_s_until_a_piece_cracks()
    {
        Run(130);
        Assert.Empty(heard);

        Tap(new Vector2(270, 400));
        Assert.Equal(new[] { SoundCues.Lift }, heard);
        // A second tap at the same place, followed by 200 frames, must leave the list at its
        // single Lift.
        Tap(new Vector2(270, 400));
        Run(200);
        Assert.True(Level.start);
        Assert.Equal(new[] { SoundCues.Lift }, heard);
        heard.Clear();

        // the disc outlasts a second of carving: ticks only, spaced out
        foreach (var piece in Pieces) piece.resistance = 10_000f;
        var at = PointerOverDisc();
        host.PressPointer(at.X, at.Y);
        Run(61);
        Assert.All(heard, h => Assert.Equal(SoundCues.Scrape, h));
        // One second at a tick every 0.12 s gives 1 / 0.12 = 8.3, so 8 or 9 ticks are expected; 7
        // leaves room for frame rounding.
        Assert.InRange(heard.Count, 7, 9);
        // Fetched while the pointer is still down, to get the very piece the needle is carving.
        // Thinning any other piece would not produce the crack.
        var worked = world.FindFirst<Drag>()!.sugar!;

        // worn thin, the piece under the needle breaks off with one crack, and the ticks stop with it
        heard.Clear();
        worked.resistance = 20f;
        Run(30);
        Assert.True(worked.locked);
        Assert.Equal(1, heard.Count(h => h == SoundCues.Crack));
        var crackAt = heard.IndexOf(SoundCues.Crack);
        Assert.All(heard.Take(crackAt), h => Assert.Equal(SoundCues.Scrape, h));

        // a lifted needle carves nothing
        host.ReleasePointer(at.X, at.Y);
        // Two frames let the release take effect before the list is cleared, so a tick from the
        // last held frame is not counted against the lifted needle.
        Run(2);
        heard.Clear();
        Run(30);
        Assert.Empty(heard);
    }

    [Fact]
    public void Pieces_breaking_off_in_the_same_frame_crack_once()
    {
        StartLevel();
        heard.Clear();
        var three = Pieces.Take(3).ToList();
        // Set between two frames, so that all three breaks are found in the same one. A crack for
        // each piece would be noted as "3 at once".
        foreach (var piece in three) piece.locked = true;
        Run();
        Assert.Equal(new[] { SoundCues.Crack }, heard);
        // Ten more frames show that pieces which stay locked do not crack again.
        Run(10);
        Assert.Single(heard);
    }

    [Fact]
    public void A_won_level_jingles_its_next_button_taps_and_a_lost_level_fizzes()
    {
        TapKey(Key.W);
        Assert.Equal(new[] { SoundCues.WinSound }, heard);
        // winning again with the panel up shows nothing new
        TapKey(Key.W);
        Assert.Single(heard);

        var end = MenuManager.Instance!.GetPanel<EndGamePanel>()!;
        var first = Game.currentLevel;
        Tap(Centre(end.nextButton!));
        // A different level proves that the tap landed on the button and did its work, so the Tap
        // cue belongs to a real click.
        Assert.NotSame(first, Game.currentLevel);
        Assert.Equal(new[] { SoundCues.WinSound, SoundCues.Tap }, heard);

        Run(10);
        TapKey(Key.Q);
        Assert.Equal(new[] { SoundCues.WinSound, SoundCues.Tap, SoundCues.LoseSound }, heard);
        Assert.DoesNotContain(world.Console.Texts, t => t.Contains("sound '", StringComparison.Ordinal));
    }

    [Fact]
    public void A_press_that_slides_off_its_button_is_no_click_and_makes_no_tap()
    {
        // Losing the level opens the end panel, which holds the retry button.
        TapKey(Key.Q);
        heard.Clear();
        var retry = MenuManager.Instance!.GetPanel<EndGamePanel>()!.retryButton!;
        var on = Centre(retry);
        host.PressPointer(on.X, on.Y);
        Run();
        // Released at the same x but at y 20, off the button. The button still being active at the
        // end shows that no retry took place.
        host.ReleasePointer(on.X, 20);
        Run();
        Assert.Empty(heard);
        Assert.True(retry.IsActiveInTree);
    }

    [Fact]
    public void With_sound_effects_muted_in_the_player_record_nothing_plays()
    {
        // Muting goes through the player record and not through the bank, so the test also covers
        // the way from one to the other. It comes before the first tap, because that tap would
        // already play Lift.
        DataManager.Instance!.SetMuteSFX(true);
        StartLevel();
        foreach (var piece in Pieces) piece.locked = true;
        Run();
        TapKey(Key.W);
        Tap(Centre(MenuManager.Instance!.GetPanel<EndGamePanel>()!.nextButton!));
        Assert.True(Bank.Muted);
        // Lift, crack, win and tap have all had their occasion by now. A count of 0 means muted
        // cues are not counted as played, which also keeps counted at 0 for the check after
        // unmuting.
        Assert.Equal(0, Bank.PlayCount);
        Assert.Null(Bank.LastPlayed);

        // unmuted, the next cue is heard again
        DataManager.Instance!.SetMuteSFX(false);
        TapKey(Key.Q);
        Assert.Equal(new[] { SoundCues.LoseSound }, heard);
    }

    [Theory]
    [InlineData("tap")]
    [InlineData("crack")]
    [InlineData("scrape")]
    [InlineData("lift")]
    [InlineData("win")]
    [InlineData("lose")]
    public void Each_shipped_clip_is_a_small_mono_22050_hz_16_bit_wav(string name)
    {
        var path = Path.Combine(GameSetup.AssetsFolder, "Sounds", name + ".wav");
        var bytes = File.ReadAllBytes(path);
        // At 22,050 samples of 2 bytes, a second takes 44,100 bytes, so the upper limit allows
        // about 1.36 s of sound.
        Assert.InRange(bytes.Length, 1_000, 60_000);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        // The fixed offsets below hold only when the format chunk directly follows the WAVE tag,
        // as checked here: its fields then put the format at 20, channels at 22, rate at 24 and
        // bits per sample at 34.
        Assert.Equal("fmt ", System.Text.Encoding.ASCII.GetString(bytes, 12, 4));
        Assert.Equal(1, BitConverter.ToInt16(bytes, 20));      // PCM
        Assert.Equal(1, BitConverter.ToInt16(bytes, 22));      // mono
        Assert.Equal(22050, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
    }

    public void Dispose()
    {
        // The world goes first, so that it is finished with the folder before the folder is
        // deleted.
        world.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // a leftover temp folder is harmless
        }
    }
}
