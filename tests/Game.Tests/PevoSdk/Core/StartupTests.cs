/*
 * Exercises the SDK's start-up in the bootstrap scene on a headless world whose frames are run by
 * hand. A test builds a BootstrapRig, makes any change the start-up has to see (stored consent,
 * assets folder, templates) and then calls Open; Host.Frame or Frames moves the sequence on from
 * there. Offline and with consent stored, one frame is enough to reach the game scene, so several
 * tests run only one or two. AssetsWithout supplies altered asset folders, and HandOffRecorder
 * samples drawn frames around the change of scene.
 */
using Engine.Core;
using Engine.UI;
using PevoSdk;

namespace Game.Tests.PevoSdk.Core;

/// <summary>The bootstrap scene's own life: its objects, the loading screen, the configuration and the tester gate.</summary>
public sealed class StartupTests
{
    [Fact]
    public void The_bootstrap_root_carries_the_core_the_mediation_wrapper_and_the_overlay_under_a_surviving_root()
    {
        using var rig = new BootstrapRig(offline: true).Open();

        var root = rig.Core.Owner;
        Assert.Same(root.Get<Advertisements>(), rig.Core.ads);
        Assert.Same(root.Get<OnAdPanel>(), rig.Core.GetAdPanel());
        Assert.NotNull(root.Children[0].Get<UiCanvas>());
        Assert.True(rig.LoadingScreen.IsDescendantOf(root.Children[0]));
        Assert.True(root.SurvivesSceneChanges);
        Assert.True(PevoAds.instance.IsLive() && PevoAds.instance!.Owner.SurvivesSceneChanges);
        Assert.True(EventTracker.instance.IsLive() && EventTracker.instance!.Owner.SurvivesSceneChanges);
        // The exact count pins the list: adding or dropping a tester id means changing this number
        // too.
        Assert.Equal(21, rig.Core.testersList.Count);
        Assert.Equal("test-mediation-sdk-key-0001", rig.Core.GetConfigData()!.maxSDK_key);
    }

    [Fact]
    public void A_second_core_destroys_its_own_object_and_the_first_stays_registered()
    {
        using var rig = new BootstrapRig(offline: true).Open();
        var first = rig.Core;

        var second = rig.World.CreateObject("SecondCore").Add(new PevoCore());
        rig.Host.Frame();

        Assert.Same(first, PevoCore.instance);
        Assert.False(second.IsLive());
        Assert.True(first.IsLive());
    }

    [Fact]
    public void The_loading_text_counts_its_dots_every_half_second_of_game_time_and_starts_again()
    {
        // Manual loading keeps the screen up after the game scene opens, so the text goes on
        // cycling for the whole run.
        using var rig = new BootstrapRig(BootstrapRig.Shipped(c => c.manualDisableLoading = true), offline: true).WithStoredConsent().Open();

        var changes = new List<(long Frame, string Text)>();
        var last = "";
        // 130 frames are numbered 0 to 129, enough to see the text wrap at 120 and too few to
        // reach the next change at 150.
        for (var i = 0; i < 130; i++)
        {
            rig.Host.Frame();
            var text = rig.Core.loading!.text;
            if (text != last) changes.Add((rig.World.Frame, text));
            last = text;
        }

        // Half a second is 30 frames here, and the four texts make a cycle of 4 x 30 = 120 frames.
        // The first entry is there because last starts empty, so "Loading" counts as a change.
        Assert.Equal(new (long, string)[] { (0, "Loading"), (30, "Loading."), (60, "Loading.."), (90, "Loading..."), (120, "Loading") }, changes);
    }

    [Fact]
    public void With_manual_loading_the_game_scene_opens_under_the_loading_screen_until_someone_closes_it()
    {
        using var rig = new BootstrapRig(BootstrapRig.Shipped(c => c.manualDisableLoading = true), offline: true).WithStoredConsent().Open();

        // before the first frame there is no text sequence to stop: the call does nothing
        rig.Core.CloseLoadingScreen();
        Assert.True(rig.LoadingScreen.ActiveSelf);

        // 40 frames lie between the text changes at 30 and 60, hence exactly one dot below.
        rig.Host.Frames(40);
        Assert.True(rig.InGameScene);
        Assert.True(rig.LoadingScreen.IsActiveInTree);
        Assert.Equal("Loading.", rig.Core.loading!.text);

        // The second call checks that closing an already closed screen does no harm.
        rig.Core.CloseLoadingScreen();
        rig.Core.CloseLoadingScreen();
        // Another 40 frames pass the change due at frame 60, so a text still at one dot shows that
        // the sequence was stopped and not merely hidden.
        rig.Host.Frames(40);
        Assert.False(rig.LoadingScreen.ActiveSelf);
        Assert.Equal("Loading.", rig.Core.loading.text);
    }

    [Fact]
    public void A_later_offline_run_with_stored_consent_goes_through_the_whole_startup_in_its_first_frame()
    {
        using var rig = new BootstrapRig(offline: true).WithStoredConsent().Open();

        rig.Host.Frame();
        Assert.True(rig.InGameScene);
        // the loading screen stays over the hand-off and goes in the game scene's first frame
        Assert.True(rig.LoadingScreen.ActiveSelf);
        rig.Host.Frame();

        Assert.False(rig.LoadingScreen.ActiveSelf);
        Assert.True(rig.Core.gdpr_consent);
        Assert.Null(rig.World.FindObject("GDPRCard"));
        // "ZZ" together with the absence of any [Location] line shows that the offline run got
        // past the country step without a lookup being logged.
        Assert.Equal("ZZ", rig.Core.GetCountryCode());
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith("[Location]", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_its_configuration_the_sdk_says_so_once_and_starts_with_every_switch_off()
    {
        // Declared before the rig so that it is disposed after it: the folder is still there while
        // the rig shuts down.
        using var assets = new AssetsWithout("Pevo/ConfigData.json");
        using var rig = new BootstrapRig(offline: true).WithStoredConsent();
        // Has to happen between construction and Open, or the start-up would find the shipped
        // configuration.
        rig.World.Resources.AssetsFolder = assets.Path;
        rig.Open();

        rig.Host.Frames(2);

        Assert.Null(rig.Core.GetConfigData());
        Assert.Equal(new[] { "Pevo/ConfigData could not be loaded: the SDK starts with every switch off and no identifiers." }, rig.T.Errors);
        // no configuration counts as no manual loading: the screen closes and the game opens
        Assert.True(rig.InGameScene);
        Assert.False(rig.LoadingScreen.ActiveSelf);
    }

    [Fact]
    public void An_unreadable_configuration_is_reported_with_its_reason_and_the_startup_goes_on()
    {
        using var assets = new AssetsWithout();
        // Overwrites the copied file with text that is wrong twice: a string where the switch
        // takes a bool, and no closing brace.
        File.WriteAllText(Path.Combine(assets.Path, "Pevo", "ConfigData.json"), "{\"usePevoAds\": \"yes\"");
        using var rig = new BootstrapRig(offline: true).WithStoredConsent();
        rig.World.Resources.AssetsFolder = assets.Path;
        rig.Open();

        rig.Host.Frame();

        Assert.Null(rig.Core.GetConfigData());
        // The first error gives the loader's reason, checked by its start only because the rest is
        // the exception's own wording.
        Assert.Equal(2, rig.T.Errors.Count);
        Assert.StartsWith("resource 'Pevo/ConfigData' could not be loaded: JsonException", rig.T.Errors[0]);
        Assert.True(rig.InGameScene);
    }

    /// <summary>
    /// The rejected rows are the first two accepted ids with their case flipped, the first with a
    /// leading space, and an empty id. A comparison that trimmed or ignored case would fail on
    /// them.
    /// </summary>
    public static TheoryData<string, bool> TesterIds => new()
    {
        // the first listed id is written in upper case, the ninth in lower case, the last is 40 hex digits
        { "78A440C8-58E5-43B4-816F-366526BD6335", true },
        { "65eb5fff-a528-4663-9b6d-df99b867c48e", true },
        { "209a89fc1cadfc38a926692b0315ad08eececcc5", true },
        { "78a440c8-58e5-43b4-816f-366526bd6335", false },
        { "65EB5FFF-A528-4663-9B6D-DF99B867C48E", false },
        { " 78A440C8-58E5-43B4-816F-366526BD6335", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(TesterIds))]
    public void Only_an_advertising_id_listed_exactly_as_written_gets_the_debugger_placed_beneath_the_other_sdk_screens(string id, bool tester)
    {
        using var rig = new BootstrapRig(offline: true).WithStoredConsent();
        // A bare node stands for the debugger: only its name and its place among the container's
        // children are checked.
        rig.World.Resources.RegisterTemplate("Pevo/PevoDebugger", () => new SceneObject("PevoDebugger", UiTree.Node));
        rig.Open();
        rig.Host.Frame();

        rig.Core.InstantiateDebugger(id);

        var container = rig.Core.Owner.Children[0];
        // Index 0 is the first child, which puts the debugger beneath its siblings; the count
        // below also rules out a second copy.
        Assert.Equal(tester, container.Children[0].Name == "PevoDebugger");
        Assert.Equal(tester ? 1 : 0, container.Children.Count(c => c.Name == "PevoDebugger"));
    }

    [Fact]
    public void A_tester_without_a_debugger_template_gets_a_warning_and_nothing_else()
    {
        using var rig = new BootstrapRig(offline: true).WithStoredConsent();
        rig.World.Resources.UnregisterTemplate("Pevo/PevoDebugger");
        rig.Open();
        rig.Host.Frame();
        // Counted after the first frame, so that only what the call itself adds could change it.
        var children = rig.Core.Owner.Children[0].Children.Count;

        rig.Core.InstantiateDebugger("209a89fc1cadfc38a926692b0315ad08eececcc5");

        Assert.Contains("A tester's device, but there is no Pevo/PevoDebugger to create.", rig.Lines);
        Assert.Equal(children, rig.Core.Owner.Children[0].Children.Count);
    }

    /// <summary>A copy of the shipped assets folder with some files left out.</summary>
    private sealed class AssetsWithout : IDisposable
    {
        /// <summary>
        /// Names to leave out are written "Pevo/file.json" with a forward slash on every platform.
        /// With none given the whole Pevo folder is copied, without its subfolders.
        /// </summary>
        public AssetsWithout(params string[] left)
        {
            // The Guid keeps runs side by side from sharing a folder. System.IO.Path is spelled
            // out because this class's own Path property hides the name.
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "sdk-assets-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(System.IO.Path.Combine(Path, "Pevo"));
            foreach (var file in Directory.GetFiles(System.IO.Path.Combine(global::Game.Content.GameSetup.AssetsFolder, "Pevo")))
            {
                var name = "Pevo/" + System.IO.Path.GetFileName(file);
                if (!left.Contains(name)) File.Copy(file, System.IO.Path.Combine(Path, name));
            }
        }

        public string Path { get; }

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }

    // what each drawn frame showed of the hand-off: the scene, and whether the SDK's loading screen was up
    private sealed class HandOffRecorder(SceneObject loadingScreen) : Engine.Core.IFrameSystem
    {
        public List<(int Scene, bool Loading)> Drawn { get; } = new();

        /// <summary>
        /// Sampling in the draw phase matters: the scene can change later in the same frame, and a
        /// check made between frames would miss what was drawn.
        /// </summary>
        public Engine.Core.FramePhase Phase => Engine.Core.FramePhase.Draw;

        public void Run(Engine.Core.World world) => Drawn.Add((world.ActiveScene.Index, loadingScreen.ActiveSelf));
    }

    [Fact]
    public void No_frame_at_the_hand_off_shows_the_empty_bootstrap_scene()
    {
        using var rig = new BootstrapRig(offline: true).WithStoredConsent().Open();
        var recorder = new HandOffRecorder(rig.LoadingScreen);
        rig.World.AddSystem(recorder);

        // The first frame draws scene 0 under the loading screen, and the scene has changed by the
        // time that frame returns. The second is the first to draw scene 1, with the screen
        // already gone.
        rig.Host.Frames(3);

        // the last bootstrap frame still shows the loading screen; the game scene's first frame takes it away
        Assert.Equal([(0, true), (1, false), (1, false)], recorder.Drawn);
        Assert.DoesNotContain((0, false), recorder.Drawn);
    }

    [Theory]
    [InlineData("bad UTF-8")]
    [InlineData("a FIFO")]
    public void Unreadable_preferences_are_set_aside_and_the_startup_reaches_the_game(string what)
    {
        using var data = new TempFolder();
        var prefs = data.File("preferences.json");
        // Both cases must exist on disk before the rig is built on this folder. 0xFF and 0xFE
        // never occur in valid UTF-8.
        if (what == "a FIFO") data.Fifo("preferences.json");
        else File.WriteAllBytes(prefs, [(byte)'{', (byte)'"', 0xFF, 0xFE, (byte)'"', (byte)':', (byte)'1', (byte)'}']);

        // Opening a FIFO that has no writer can block for good, hence the run inside Bounded. The
        // rig is disposed in there too, before the folder is inspected.
        var inGame = TempFolder.Bounded(() =>
        {
            using var rig = new BootstrapRig(offline: true, persistent: data.Path,
                platform: new Platform.Settings.PlatformSettings { MediationConsent = Platform.Mediation.ConsentDialogState.DoesNotApply }).Open();
            // True only if the game scene opens within 120 frames and exactly one preferences
            // error was reported.
            return rig.Host.Until(() => rig.InGameScene, 120) && rig.T.Errors.Count(l => l.StartsWith("Preferences file", StringComparison.Ordinal)) == 1;
        });

        Assert.True(inGame);
        Assert.Single(data.Names(), n => n.StartsWith("preferences.json.corrupt-", StringComparison.Ordinal));
        // The old entry was moved aside, so a regular file at this path means that preferences
        // were written anew, in the FIFO case as well.
        Assert.True(Engine.Storage.FileEntry.IsRegularFile(prefs));
    }
}
