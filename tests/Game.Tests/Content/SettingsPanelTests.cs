/*
 * Checks the settings card and the shape gallery against the player record, on the real game scene
 * run headlessly. The first test toggles sound and vibration, then looks for the result in the
 * labels, in playerData.json and in the pulse count of HapticsStandIn. The second writes a record
 * before the world exists and compares the gallery's colours with it. Both wait for the first
 * level before touching a panel, and both keep their data in a temp folder that Dispose removes.
 */
using Engine.Hosting;
using Game.Content;
using Game.Content.Ui;
using Platform.Haptics;

namespace Game.Tests.Content;

/// <summary>The game screen's settings card, on the game scene of the app's own world set-up.</summary>
public sealed class SettingsPanelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the tests never share this folder
    /// or the record in it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "settings-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void The_card_switches_sound_and_vibration_in_the_player_record_and_vibration_off_sends_no_pulse()
    {
        Directory.CreateDirectory(folder);
        using var world = GameSetup.CreateWorld(new WorldSettings { PersistentFolder = folder, EchoConsole = false, Seed = 1 });
        // Installed before the scene loads; the Same assertion below confirms that loading the
        // scene left it in place as the world's IHaptics.
        var haptics = HapticsStandIn.Install(world);
        world.LoadSceneNow(1);
        var host = new HeadlessHost(world);
        Assert.True(host.Until(() => GameManager.Instance?.currentLevel is not null, 600));
        var settings = world.FindFirst<SettingsPanel>()!;
        var data = DataManager.Instance!;
        Assert.Same(haptics, world.GetService<IHaptics>());
        Assert.False(settings.IsOpen);

        settings.Open();
        host.Frame();
        Assert.True(settings.IsOpen);
        Assert.Equal(SettingsPanel.SoundOn, settings.soundLabel!.text);
        Assert.Equal(SettingsPanel.VibrationOn, settings.vibrationLabel!.text);

        settings.ToggleSound();
        settings.ToggleVibration();
        host.Frame();
        Assert.Equal(SettingsPanel.SoundOff, settings.soundLabel.text);
        Assert.Equal(SettingsPanel.VibrationOff, settings.vibrationLabel.text);
        // Read while the world is still running and the card still open, so the toggles must
        // already have reached the disk. The two members have opposite senses: sound off is
        // muteSFX true, vibration off is vibrateOn false.
        var saved = File.ReadAllText(Path.Combine(folder, "playerData.json"));
        Assert.Contains("\"muteSFX\":true", saved);
        Assert.Contains("\"vibrateOn\":false", saved);
        // Taken as a baseline after the toggles, so that the result depends on the two
        // Haptic.Pulse calls alone: no change while vibration is off, one more once it is on.
        var pulses = haptics.PulseCount;
        Haptic.Pulse(world);
        Assert.Equal(pulses, haptics.PulseCount);

        settings.ToggleVibration();
        Haptic.Pulse(world);
        Assert.Equal(pulses + 1, haptics.PulseCount);
        settings.Close();
        host.Frame();
        Assert.False(settings.IsOpen);
    }

    [Fact]
    public void The_gallery_shows_every_shape_dim_until_carved_and_then_with_its_best_stars()
    {
        Directory.CreateDirectory(folder);
        // bestStars holds three entries while the gallery has more shapes. The fourth shape has no
        // entry and must show 0 caramel stars, which is why the expected counts below are 3, 0, 1,
        // 0.
        File.WriteAllText(Path.Combine(folder, "playerData.json"),
            "{\"firstOpen\":true,\"isTutorialCompleted\":true,\"openCount\":2,\"muteSFX\":false,\"vibrateOn\":true,\"isRateUs\":false,\"version\":\"1.0\",\"level\":4,\"bestStars\":[3,0,1]}");
        using var world = GameSetup.CreateWorld(new WorldSettings { PersistentFolder = folder, EchoConsole = false, Seed = 1 });
        world.LoadSceneNow(1);
        var host = new HeadlessHost(world);
        Assert.True(host.Until(() => GameManager.Instance?.currentLevel is not null, 600));
        var gallery = world.FindFirst<GalleryPanel>()!;
        Assert.Equal(global::Game.Content.Levels.LevelCatalog.Designs.Count, gallery.shapes.Count);

        gallery.Open();
        host.Frame();

        Assert.True(gallery.IsOpen);
        // Shape 2 has a single star and is still caramel, while shape 1 with 0 stars is not, so
        // one star is enough to count as carved.
        Assert.Equal(CandyPalette.Caramel, gallery.shapes[0].colour);
        Assert.NotEqual(CandyPalette.Caramel, gallery.shapes[1].colour);
        Assert.Equal(CandyPalette.Caramel, gallery.shapes[2].colour);
        Assert.Equal(new[] { 3, 0, 1, 0 }, gallery.stars.Take(4).Select(set => set.Count(s => s.colour == CandyPalette.Caramel)));
        gallery.Close();
        Assert.False(gallery.IsOpen);
    }

    /// <summary>
    /// Runs after the test method has returned, when its using declaration has already disposed the
    /// world that worked in this folder.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }
}
