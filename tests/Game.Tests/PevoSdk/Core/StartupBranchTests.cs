using Engine.Core;
using Platform.Attribution;
using Platform.Mediation;
using Platform.Settings;
using PevoSdk;

namespace Game.Tests.PevoSdk.Core;

/// <summary>The startup's three consent branches and the silent mediation SDK, on the stand-ins, offline so that no remote wait comes in.</summary>
public sealed class StartupBranchTests
{
    private static BootstrapRig Rig(ConsentDialogState consent, bool stored = false, bool never = false)
    {
        // Consent has to be stored between building the rig and opening it, because the gate reads
        // it on frame 0.
        var rig = new BootstrapRig(offline: true, platform: new PlatformSettings { MediationConsent = consent, MediationNever = never });
        if (stored) rig.WithStoredConsent();
        return rig.Open();
    }

    private static AdMediationStandIn Mediation(BootstrapRig rig) => rig.World.GetService<AdMediationStandIn>()!;

    // the set-ups seen so far: each subscribes and starts one load (a load takes 1 s, so none has come back yet)
    private static (int Interstitial, int Banner, int Rewarded) SetUps(BootstrapRig rig)
    {
        // Counts calls in the journal rather than ads loaded, so (1, 1, 1) means each format was
        // set up exactly once and a repeated set-up shows as a 2.
        var journal = Mediation(rig).Journal;
        return (journal.Named("LoadInterstitial").Count, journal.Named("CreateBanner").Count, journal.Named("LoadRewarded").Count);
    }

    /// <summary>
    /// Null while no card is in the world, which is how the tests tell that it is closed or never
    /// opened.
    /// </summary>
    private static SceneObject? Card(BootstrapRig rig) => rig.World.FindObject("GDPRCard");

    // the mediation stand-in answers 0.5 s after it is started on frame 0
    private const int Answered = 31;

    /// <summary>
    /// The 31 frames of Answered run frames 0 to 30, and 30 / 60 = 0.5 s is the moment of the
    /// answer. The tests that stop at Answered - 1 look at the frame just before it.
    /// </summary>
    [Fact]
    public void First_run_where_consent_applies_opens_the_card_and_sets_up_no_format_until_OK_then_all_three_and_goes_on()
    {
        using var rig = Rig(ConsentDialogState.Applies);

        rig.Host.Frames(Answered);
        Assert.NotNull(Card(rig));
        Assert.False(rig.InGameScene);
        // Two more seconds without a tap: the open card alone must neither set up a format nor
        // open the gate.
        rig.Host.Frames(120);
        Assert.Equal((0, 0, 0), SetUps(rig));
        Assert.False(rig.InGameScene);

        var toggle = Card(rig)!.FindChild("Card/ConsentToggle")!;
        rig.Tap(toggle);
        // Tap runs one frame for the press and one for the release, so the click has been handled
        // when it returns and the checks below need no further frame.
        rig.Tap(Card(rig)!.FindChild("Card/OkButton")!);

        Assert.Equal(1, rig.World.Preferences.GetInt(Advertisements.GDPR_CONSENT));
        Assert.True(Mediation(rig).HasUserConsent);
        Assert.Equal((1, 1, 1), SetUps(rig));
        // the click comes before the sequences of its frame: the gate opens and the scene loads at that frame's end
        Assert.True(rig.InGameScene);
        Assert.Null(Card(rig));
    }

    /// <summary>
    /// Here the gate and the ads come apart: the scene loads on frame 0, while the formats wait for
    /// the mediation answer on frame 30.
    /// </summary>
    [Fact]
    public void Consent_stored_earlier_passes_the_gate_at_once_and_the_answer_sets_up_all_three_formats_without_a_card()
    {
        using var rig = Rig(ConsentDialogState.Applies, stored: true);

        rig.Host.Frame();
        Assert.True(rig.InGameScene);
        rig.Host.Frames(Answered + 5);

        Assert.Null(Card(rig));
        Assert.Equal((1, 1, 1), SetUps(rig));
        // Stored consent is a different path from a skipped card, so this flag stays false
        // although no card was shown.
        Assert.False(Advertisements.skipGdpr);
    }

    [Fact]
    public void Where_consent_does_not_apply_it_is_recorded_all_three_formats_are_set_up_and_no_card_opens()
    {
        using var rig = Rig(ConsentDialogState.DoesNotApply);

        rig.Host.Frames(Answered - 1);
        Assert.False(rig.InGameScene);
        rig.Host.Frame();

        Assert.True(Advertisements.skipGdpr);
        Assert.True(rig.InGameScene);
        Assert.Null(Card(rig));
        // Nobody tapped anything: the startup writes the consent itself when the answer says that
        // it does not apply.
        Assert.Equal(1, rig.World.Preferences.GetInt(Advertisements.GDPR_CONSENT));
        Assert.True(Mediation(rig).HasUserConsent);
        Assert.Equal((1, 1, 1), SetUps(rig));
    }

    [Fact]
    public void An_unknown_consent_state_on_a_first_run_skips_the_card_and_sets_up_rewarded_ads_alone()
    {
        using var rig = Rig(ConsentDialogState.Unknown);

        rig.Host.Frames(Answered);

        Assert.True(Advertisements.skipGdpr);
        Assert.True(rig.InGameScene);
        Assert.Null(Card(rig));
        // This is what separates the unknown state from DoesNotApply: both set skipGdpr and enter
        // the game, but here no consent is recorded, and only rewarded ads are set up.
        Assert.Equal(0, rig.World.Preferences.GetInt(Advertisements.GDPR_CONSENT));
        Assert.Equal((0, 0, 1), SetUps(rig));
    }

    [Fact]
    public void A_mediation_sdk_that_never_answers_holds_the_gate_until_nine_seconds_into_the_startup_then_the_game_starts_without_ads()
    {
        using var rig = Rig(ConsentDialogState.Applies, never: true);
        const string line = PevoCore.NoConsentAnswerLine;

        // the startup begins on frame 0; nine seconds later is frame 540
        rig.Host.Frames(540);
        Assert.False(rig.InGameScene);
        Assert.DoesNotContain(line, rig.Lines);
        rig.Host.Frame();

        Assert.True(rig.InGameScene);
        // Counted, not just looked for, so that a line repeated on later checks of the gate would
        // fail.
        Assert.Equal(1, rig.Lines.Count(l => l == line));
        Assert.Equal((0, 0, 0), SetUps(rig));
        // nothing the mediation SDK's answer gates has started
        Assert.False(rig.World.GetService<AttributionStandIn>()!.IsStarted);
    }

    [Fact]
    public void The_answer_starts_attribution_with_the_listed_settings_game_analytics_the_remote_configuration_and_the_tracker()
    {
        using var rig = Rig(ConsentDialogState.Unknown);
        // Fetched before any frame runs, so the same journal can be read on both sides of the
        // answer.
        var attribution = rig.World.GetService<AttributionStandIn>()!;

        rig.Host.Frames(Answered - 1);
        Assert.False(attribution.IsStarted);
        Assert.False(EventTracker.isEnabled);
        rig.Host.Frame();

        // Single also fails when attribution is started twice.
        var start = attribution.Journal.Named("Start").Single();
        Assert.Equal(new[] { "testapptoken", "Production", "false", "Suppress", "false", "false", "true" }, start.Arguments);
        Assert.True(rig.World.GetService<Platform.GameAnalytics.GameAnalyticsStandIn>()!.IsInitialized);
        Assert.Single(rig.World.GetService<Platform.RemoteConfig.RemoteConfigStandIn>()!.Journal.Named("CheckDependencies"));
        Assert.True(EventTracker.isEnabled);
        // The key has to be handed over before Initialize, so the order of the first two journal
        // entries is checked, not only their presence.
        Assert.Equal(new[] { "SetSdkKey", "Initialize" }, Mediation(rig).Journal.Entries.Take(2).Select(e => e.Name));
        Assert.Equal("test-mediation-sdk-key-0001", Mediation(rig).Journal.Named("SetSdkKey").Single().Arguments[0]);
    }

    [Fact]
    public void Without_the_tracker_switch_the_answer_leaves_the_tracker_off()
    {
        // Shipped reads the configuration file anew for each call, so switching the tracker off
        // here does not reach other tests.
        using var rig = new BootstrapRig(BootstrapRig.Shipped(c => c.usePevoTracker = false), offline: true,
            platform: new PlatformSettings { MediationConsent = ConsentDialogState.Unknown }).Open();

        rig.Host.Frames(Answered + 2);

        Assert.False(EventTracker.isEnabled);
        Assert.True(rig.InGameScene);
    }

    [Fact]
    public void Ads_are_set_up_once_even_when_consent_is_given_again_after_the_answer()
    {
        using var rig = Rig(ConsentDialogState.DoesNotApply);
        rig.Host.Frames(Answered);

        // Repeats both ways into the set-up by hand, after the answer has already done it once;
        // the counts must stay at one.
        rig.Core.HasConsent();
        rig.Core.ads!.InitializeAds();
        rig.Host.Frame();

        Assert.Equal((1, 1, 1), SetUps(rig));
    }

    [Fact]
    public void Right_after_the_set_up_the_pacing_anchor_is_the_current_local_time()
    {
        using var rig = Rig(ConsentDialogState.DoesNotApply);
        rig.Host.Frames(Answered);

        // The upper bound is a little over one frame (1/60 s is about 0.017 s), so the anchor must
        // have been set on the frame of the answer.
        Assert.InRange((rig.World.Clock.Wall.Now - Advertisements.lastAdShowTime).TotalSeconds, 0, 0.02);
        // With the anchor at the current time, an interstitial asked for now is turned down.
        Assert.False(Advertisements.ShowInterstitial(false));
    }

    /// <summary>
    /// The two ids differ only in letter case and only the lower-case one brings up the debugger,
    /// so the comparison is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("209a89fc1cadfc38a926692b0315ad08eececcc5", true)]
    [InlineData("209A89FC1CADFC38A926692B0315AD08EECECCC5", false)]
    public void The_advertising_id_asked_for_at_the_end_decides_on_the_debugger_after_the_game_scene_is_up(string id, bool tester)
    {
        using var rig = new BootstrapRig(offline: true, platform: new PlatformSettings { AttributionAdvertisingId = id }).WithStoredConsent();
        // Registered before Open, with an empty object under the debugger's name, so that
        // FindObject can tell whether the startup created it.
        rig.World.Resources.RegisterTemplate("Pevo/PevoDebugger", () => new SceneObject("PevoDebugger", Engine.UI.UiTree.Node));
        rig.Open();

        rig.Host.Frame();
        Assert.True(rig.InGameScene);
        Assert.Null(rig.World.FindObject("PevoDebugger"));
        // the attribution stand-in answers 0.3 s later
        rig.Host.Frames(20);

        Assert.Equal(tester, rig.World.FindObject("PevoDebugger") is not null);
    }

    [Fact]
    public void A_mediation_answer_after_the_gate_gave_up_opens_no_card_over_the_running_game_and_asks_at_the_next_start()
    {
        // Declared outside both rigs, so the folder outlives them and the second run reads what
        // the first one saved. The first rig is disposed before the second is built.
        using var data = new TempFolder();
        using (var rig = new BootstrapRig(offline: true, persistent: data.Path,
                   platform: new PlatformSettings { MediationConsent = ConsentDialogState.Applies, MediationInitSeconds = 12 }).Open())
        {
            // The gate gives up at 9 s, well within these 600 frames. The next step runs only the
            // frames still missing up to 13 * 60 = 780, which is past the answer at 12 s (frame
            // 720) however long the wait took.
            Assert.True(rig.Host.Until(() => rig.InGameScene, 600));
            // the answer comes at 12 s, with a level under way
            rig.Host.Frames(13 * 60 - (int)rig.World.Frame);

            Assert.Single(Mediation(rig).Journal.Named("Initialized"));
            Assert.Null(Card(rig));
            Assert.Contains(rig.Lines, l => l.StartsWith("The ad mediation SDK answered after the startup went on without it: consent is asked at the next start", StringComparison.Ordinal));
            Assert.Equal((0, 0, 0), SetUps(rig));
            // An unchanged scale shows that the late answer did not stop the running level.
            Assert.Equal(1f, rig.World.Clock.Scale);
        }

        // the next start asks before the game, as a first start does
        using var next = new BootstrapRig(offline: true, persistent: data.Path,
            platform: new PlatformSettings { MediationConsent = ConsentDialogState.Applies }).Open();
        // This rig keeps the default answer time of 0.5 s, so the card is due around frame 30 and
        // 120 frames leave ample room.
        Assert.True(next.Host.Until(() => Card(next) is not null, 120));
        Assert.False(next.InGameScene);
    }

    [Fact]
    public void No_server_a_hanging_lookup_and_a_silent_mediation_sdk_together_keep_the_player_from_the_game_nine_seconds_at_most()
    {
        using var hanging = LoopbackServer.Answering(200, "OK", "{}", hold: true);
        using var rig = new BootstrapRig(server: hanging.Url(""), platform: new PlatformSettings { MediationConsent = ConsentDialogState.Applies, MediationNever = true }).Open();

        // The waits must overlap, not add up: the lookup's 4 s followed by a fresh 9 s would end
        // near frame 780, far beyond the 542 frames allowed here.
        Assert.True(rig.Host.Until(() => rig.InGameScene, 9 * 60 + 2));

        // The lower bound matters too: entering the game early would mean that the failed lookup
        // had opened the gate for the silent SDK.
        Assert.InRange(rig.World.Frame, 9 * 60 - 2, 9 * 60 + 2);
        Assert.Contains("[Location] Error getting position details.", rig.Lines);
        Assert.Contains(PevoCore.NoConsentAnswerLine, rig.Lines);
        // the remote values start only with the mediation SDK's answer: no wait for them
        Assert.Single(rig.Lines, l => l.StartsWith("Remote configuration will not be ready in this run (the ad mediation SDK has not answered", StringComparison.Ordinal));
        hanging.Release();
    }
}
