/*
 * Checks the ad mediation service without its screen: initialisation, loads, full-screen shows,
 * rewards, revenue and banners. A typical test sets latencies and chances in PlatformSettings,
 * initialises, subscribes to the events of a format, then lets the headless host advance real time
 * and compares the events that came out. Calls such as a show or a close change the service's
 * state at once, while their events arrive in a later frame, so tests run a frame before they read
 * an event list. A unit has to be loaded before it can be shown, and showing it uses the load up.
 */
using Engine.Core;
using Platform.Common;
using Platform.Mediation;
using Platform.Settings;

namespace Platform.Tests.Mediation;

public sealed class AdMediationStandInTests
{
    private const string Unit = "inter-unit";

    /// <summary>
    /// The numbers pin the enum's underlying values, so reordering its members breaks this test.
    /// </summary>
    [Theory]
    [InlineData(ConsentDialogState.Unknown, 0)]
    [InlineData(ConsentDialogState.Applies, 1)]
    [InlineData(ConsentDialogState.DoesNotApply, 2)]
    public void Initialisation_answers_once_after_its_latency_with_the_consent_dialog_state(ConsentDialogState state, int code)
    {
        using var s = new StandIns(new PlatformSettings { MediationConsent = state, MediationInitSeconds = 0.5 });
        var answers = new List<(ConsentDialogState State, double At)>();
        s.Mediation.Initialized += c => answers.Add((c.ConsentDialogState, s.World.Clock.RealTime));

        s.Host.Frame();
        var start = s.World.Clock.RealTime;
        s.Mediation.Initialize();
        // The second call comes while the first is still pending and must not add a second answer.
        s.Mediation.Initialize();
        // Stops one frame of 1/60 s short of the latency, where an answer would be too early.
        s.Host.Seconds(0.5 - 1.0 / 60);
        Assert.Empty(answers);
        s.Host.Seconds(3);

        var answer = Assert.Single(answers);
        Assert.Equal(state, answer.State);
        Assert.Equal(code, (int)answer.State);
        // The answer can only come in a frame, so it may be up to one frame later than 0.5 s; 1e-6
        // absorbs rounding in the summed clock.
        Assert.InRange(answer.At - start, 0.5 - 1e-6, 0.5 + 1.0 / 60 + 1e-6);
    }

    [Fact]
    public void Never_keeps_the_initialisation_unanswered()
    {
        using var s = new StandIns(new PlatformSettings { MediationNever = true });
        var answered = false;
        s.Mediation.Initialized += _ => answered = true;
        s.Mediation.Initialize();
        // Ten seconds without an answer stand for never, since a test cannot wait without end.
        s.Host.Seconds(10);
        Assert.False(answered);
        Assert.False(s.Mediation.IsInitialized);
    }

    [Theory]
    [InlineData(1.0, 20, 0)]
    [InlineData(0.0, 0, 20)]
    public void Loads_succeed_or_fail_by_fill(double fill, int loaded, int failed)
    {
        using var s = new StandIns(new PlatformSettings { MediationFillInterstitial = fill, MediationLoadSeconds = 0.1 });
        s.InitialiseMediation();
        int ok = 0, no = 0;
        s.Mediation.InterstitialEvents.Loaded += (_, _) => ok++;
        s.Mediation.InterstitialEvents.LoadFailed += (_, e) =>
        {
            Assert.Equal(AdErrorCode.NoFill, e.Code);
            no++;
        };
        // Distinct unit ids keep the 20 loads independent, so each one ends in its own event.
        for (var i = 0; i < 20; i++)
        {
            s.Mediation.LoadInterstitial(Unit + i);
        }
        s.Host.Seconds(0.2);
        Assert.Equal((loaded, failed), (ok, no));
        Assert.Equal(loaded > 0, s.Mediation.IsInterstitialReady(Unit + "0"));
    }

    [Fact]
    public void A_partial_fill_follows_the_seeded_draws()
    {
        // Builds a fresh service from the seed and returns how many of 200 loads were filled.
        // Nothing is shared between calls, so equal seeds must give equal counts.
        int Count(int seed)
        {
            using var s = new StandIns(new PlatformSettings { MediationFill = 0.5, MediationLoadSeconds = 0.1 }, seed: seed);
            s.InitialiseMediation();
            var ok = 0;
            s.Mediation.RewardedEvents.Loaded += (_, _) => ok++;
            for (var i = 0; i < 200; i++) s.Mediation.LoadRewardedAd("rw" + i);
            s.Host.Seconds(0.2);
            return ok;
        }
        var first = Count(3);
        Assert.Equal(first, Count(3));
        // At a fill of 0.5 the expected count is 100 with a standard deviation of about 7, so 70
        // to 130 is a wide band that still catches a fill that is ignored.
        Assert.InRange(first, 70, 130);
    }

    [Theory]
    [InlineData("", "", AdErrorCode.InvalidAdUnit)]
    [InlineData("other", "known-a,known-b", AdErrorCode.InvalidAdUnit)]
    [InlineData("known-b", "known-a,known-b", null)]
    [InlineData("anything", "", null)]
    public void Empty_and_unknown_ad_units_fail_their_loads(string unit, string known, AdErrorCode? expected)
    {
        // Splitting an empty string with RemoveEmptyEntries gives an empty list, and an empty list
        // accepts any unit id except the empty one. With a list given, the id has to be in it.
        using var s = new StandIns(new PlatformSettings { MediationAdUnits = known.Split(',', StringSplitOptions.RemoveEmptyEntries) });
        s.InitialiseMediation();
        AdErrorCode? got = null;
        var loaded = false;
        s.Mediation.InterstitialEvents.LoadFailed += (_, e) => got = e.Code;
        s.Mediation.InterstitialEvents.Loaded += (_, _) => loaded = true;
        s.Mediation.LoadInterstitial(unit);
        s.Host.Seconds(1.5);
        // A null expectation means success: no error code was stored and the loaded event came.
        Assert.Equal(expected, got);
        Assert.Equal(expected is null, loaded);
    }

    [Theory]
    [InlineData("before the initialisation", AdErrorCode.NotInitialised)]
    [InlineData("offline", AdErrorCode.NoNetwork)]
    public void A_load_the_sdk_cannot_make_fails_with_its_reason(string when, AdErrorCode expected)
    {
        using var s = new StandIns();
        // The network goes down after initialisation, so the load fails for that reason and not
        // with NotInitialised.
        if (when == "offline")
        {
            s.InitialiseMediation();
            s.World.Network.Offline = true;
        }
        AdErrorCode? got = null;
        s.Mediation.RewardedEvents.LoadFailed += (_, e) => got = e.Code;
        s.Mediation.LoadRewardedAd("rw");
        s.Host.Seconds(1.5);
        Assert.Equal(expected, got);
        Assert.Equal(AdUnitPhase.Failed, s.Mediation.Unit(AdFormat.Rewarded, "rw").Phase);
    }

    [Fact]
    public void Auto_close_ends_a_rewarded_ad_its_seconds_after_the_reward_when_no_one_taps()
    {
        using var s = new StandIns(new PlatformSettings { MediationAutoCloseSeconds = 1, MediationRewardSeconds = 5, MediationCloseAfterSeconds = 3 });
        s.InitialiseMediation();
        double? hiddenAt = null;
        s.Mediation.RewardedEvents.Hidden += (_, _) => hiddenAt = s.World.Clock.RealTime;
        s.Mediation.LoadRewardedAd("rw");
        s.Host.Seconds(1.1);
        s.Mediation.ShowRewardedAd("rw");
        var shown = s.World.Clock.RealTime;
        s.Host.Seconds(8);
        Assert.NotNull(hiddenAt);
        // The reward comes at 5 s and the automatic close 1 s later, which makes 6 s. Both steps
        // wait for a frame, so the upper bound allows two frames of delay.
        Assert.InRange(hiddenAt!.Value - shown, 6 - 1e-6, 6 + 2.0 / 60 + 1e-6);
    }

    [Fact]
    public void An_interstitial_shows_is_displayed_pays_and_hides_when_closed_after_its_button_appears()
    {
        using var s = new StandIns(new PlatformSettings { MediationCloseAfterSeconds = 3 });
        s.InitialiseMediation();
        var events = new List<string>();
        var ie = s.Mediation.InterstitialEvents;
        ie.Displayed += (_, _) => events.Add("displayed");
        ie.RevenuePaid += (_, _) => events.Add("revenue");
        ie.Hidden += (_, _) => events.Add("hidden");
        s.Mediation.LoadInterstitial(Unit);
        Assert.True(s.Host.Until(() => s.Mediation.IsInterstitialReady(Unit), 200));

        s.Mediation.ShowInterstitial(Unit);
        // Showing takes the ad at once, so it is no longer ready, but the events wait for the next
        // frame.
        Assert.Empty(events);
        Assert.False(s.Mediation.IsInterstitialReady(Unit));
        s.Host.Frame();
        Assert.Equal(new[] { "displayed", "revenue" }, events);

        // With the game clock stopped, the 3 s until the ad can be closed must still pass in real
        // time.
        s.World.Clock.Scale = 0;
        s.Host.Seconds(2.9);
        // CloseAd refuses and returns false while the close button is not yet due: about 2.9 s of
        // 3 have passed here, and about 3.1 s at the next try.
        Assert.False(s.Mediation.CloseAd());
        s.Host.Seconds(0.2);
        Assert.True(s.Mediation.CloseAd());
        // The ad is gone as soon as CloseAd succeeds, one frame before the hidden event is
        // delivered.
        Assert.Null(s.Mediation.Showing);
        s.Host.Frame();
        Assert.Equal(new[] { "displayed", "revenue", "hidden" }, events);
    }

    /// <summary>
    /// Closing is possible from 3 s and the reward is due at 5 s, so 5.5 s earns it and 4 s closes
    /// the ad in between without it.
    /// </summary>
    [Theory]
    [InlineData(5.5, true)]
    [InlineData(4.0, false)]
    public void A_rewarded_ad_grants_its_reward_after_the_watching_time(double closeAfter, bool rewarded)
    {
        // MediationRewardedCloseSeconds is what allows a rewarded ad to be closed before its
        // reward; without it the close waits for the reward.
        using var s = new StandIns(new PlatformSettings { MediationRewardSeconds = 5, MediationRewardedCloseSeconds = 3 });
        s.InitialiseMediation();
        var events = new List<(string Name, double At)>();
        var re = s.Mediation.RewardedEvents;
        re.Displayed += (_, _) => events.Add(("displayed", s.World.Clock.RealTime));
        re.RewardReceived += (_, r, _) =>
        {
            Assert.Equal(AdMediationStandIn.TestReward, r);
            events.Add(("reward", s.World.Clock.RealTime));
        };
        re.Hidden += (_, _) => events.Add(("hidden", s.World.Clock.RealTime));
        s.Mediation.LoadRewardedAd("rw");
        Assert.True(s.Host.Until(() => s.Mediation.IsRewardedAdReady("rw"), 200));

        s.Mediation.ShowRewardedAd("rw");
        var shown = s.World.Clock.RealTime;
        s.Host.Seconds(closeAfter);
        Assert.True(s.Mediation.CloseAd());
        // Closed at 4 s, the run goes on to 6 s, past the 5 s mark, to show that no reward follows
        // a close by itself.
        s.Host.Seconds(2);

        var names = events.Select(e => e.Name).ToArray();
        Assert.Equal(rewarded ? new[] { "displayed", "reward", "hidden" } : new[] { "displayed", "hidden" }, names);
        if (rewarded) Assert.InRange(events[1].At - shown, 5 - 1e-6, 5 + 1.0 / 60 + 1e-6);
    }

    [Fact]
    public void A_late_reward_is_reported_once_after_the_close_and_only_for_a_shown_rewarded_ad()
    {
        using var s = new StandIns(new PlatformSettings { MediationRewardSeconds = 5, MediationRewardedCloseSeconds = 3 });
        s.InitialiseMediation();
        var events = new List<string>();
        var re = s.Mediation.RewardedEvents;
        re.RewardReceived += (unit, _, _) => events.Add("reward " + unit);
        re.Hidden += (unit, _) => events.Add("hidden " + unit);
        // No rewarded ad has been shown yet, so there is nothing to report and the call returns
        // false.
        Assert.False(s.Mediation.ReportRewardLate());
        s.Mediation.LoadRewardedAd("rw");
        Assert.True(s.Host.Until(() => s.Mediation.IsRewardedAdReady("rw"), 200));

        s.Mediation.ShowRewardedAd("rw");
        s.Host.Seconds(3);
        Assert.True(s.Mediation.CloseAd());
        s.Host.Frame();
        Assert.True(s.Mediation.ReportRewardLate());
        // The first report used up the closed ad's outstanding reward, so a second one is refused
        // and raises no event.
        Assert.False(s.Mediation.ReportRewardLate());
        s.Host.Seconds(3);

        // closed at 3 s, so the watching time of 5 s gave no reward of its own
        Assert.Equal(new[] { "hidden rw", "reward rw" }, events);
    }

    [Fact]
    public void A_rewarded_ad_offers_its_close_button_only_once_its_reward_is_granted()
    {
        // The general close time of 3 s does not free a rewarded ad: the close is still refused at
        // 4.9 s, because the reward is due at 5 s.
        using var s = new StandIns(new PlatformSettings { MediationRewardSeconds = 5, MediationCloseAfterSeconds = 3 });
        s.InitialiseMediation();
        var order = new List<string>();
        s.Mediation.RewardedEvents.RewardReceived += (_, _, _) => order.Add("reward");
        s.Mediation.RewardedEvents.Hidden += (_, _) => order.Add("hidden");
        s.Mediation.LoadRewardedAd("rw");
        s.Host.Seconds(1.1);
        s.Mediation.ShowRewardedAd("rw");
        s.Host.Seconds(4.9);
        Assert.False(s.Mediation.CloseAd());
        // The condition has a side effect: Until repeats CloseAd, and the first call that succeeds
        // closes the ad.
        Assert.True(s.Host.Until(() => s.Mediation.CloseAd(), 20));
        s.Host.Frame();
        Assert.Equal(new[] { "reward", "hidden" }, order);
    }

    [Fact]
    public void Showing_while_another_full_screen_ad_shows_or_without_a_ready_ad_fails_its_display()
    {
        using var s = new StandIns();
        s.InitialiseMediation();
        var failures = new List<(string Unit, AdErrorCode Code)>();
        s.Mediation.InterstitialEvents.DisplayFailed += (u, e, _) => failures.Add((u, e.Code));
        s.Mediation.RewardedEvents.DisplayFailed += (u, e, _) => failures.Add((u, e.Code));
        s.Mediation.LoadInterstitial(Unit);
        s.Mediation.LoadRewardedAd("rw");
        s.Host.Seconds(1.5);

        // The order of the three calls decides the codes. The unknown unit is tried while nothing
        // shows, so it gets AdNotReady; the interstitial then takes the screen, and the loaded
        // rewarded ad gets AdAlreadyShowing.
        s.Mediation.ShowRewardedAd("never-loaded");
        s.Mediation.ShowInterstitial(Unit);
        s.Mediation.ShowRewardedAd("rw");
        s.Host.Frame();

        Assert.Equal(new[] { ("never-loaded", AdErrorCode.AdNotReady), ("rw", AdErrorCode.AdAlreadyShowing) }, failures);
        Assert.Equal(AdFormat.Interstitial, s.Mediation.Showing?.Format);
        // Being refused because another ad shows does not use up the loaded ad, unlike a display
        // failure by chance.
        Assert.True(s.Mediation.IsRewardedAdReady("rw"));
    }

    [Fact]
    public void A_display_failure_by_chance_uses_up_the_ad()
    {
        // A chance of 1 makes the display fail without depending on a random draw.
        using var s = new StandIns(new PlatformSettings { MediationDisplayFail = 1 });
        s.InitialiseMediation();
        AdErrorCode? code = null;
        s.Mediation.InterstitialEvents.DisplayFailed += (_, e, _) => code = e.Code;
        s.Mediation.LoadInterstitial(Unit);
        s.Host.Seconds(1.5);
        s.Mediation.ShowInterstitial(Unit);
        s.Host.Frame();
        Assert.Equal(AdErrorCode.DisplayFailed, code);
        Assert.Null(s.Mediation.Showing);
        Assert.False(s.Mediation.IsInterstitialReady(Unit));
    }

    [Fact]
    public void Revenue_paid_names_a_test_network_and_a_realistic_revenue()
    {
        using var s = new StandIns();
        s.InitialiseMediation();
        var paid = new List<AdInfo>();
        s.Mediation.InterstitialEvents.RevenuePaid += (_, i) => paid.Add(i);
        s.Mediation.RewardedEvents.RevenuePaid += (_, i) => paid.Add(i);
        // Alternates the formats, three ads of each. Every round loads again because the previous
        // show used the ad up, and waits long enough for CloseAd to succeed under the default
        // settings.
        for (var i = 0; i < 6; i++)
        {
            var rewarded = i % 2 == 1;
            if (rewarded) s.Mediation.LoadRewardedAd("rw"); else s.Mediation.LoadInterstitial(Unit);
            s.Host.Seconds(1.1);
            if (rewarded) s.Mediation.ShowRewardedAd("rw"); else s.Mediation.ShowInterstitial(Unit);
            s.Host.Seconds(rewarded ? 5.1 : 3.1);
            Assert.True(s.Mediation.CloseAd());
            s.Host.Frame();
        }
        Assert.Equal(6, paid.Count);
        foreach (var info in paid)
        {
            Assert.Contains(info.NetworkName, AdMediationStandIn.TestNetworks);
            // The revenue range depends on the format: a rewarded ad pays 0.005 to 0.03, an
            // interstitial 0.002 to 0.015.
            var (low, high) = info.Format == AdFormat.Rewarded ? (0.005, 0.03) : (0.002, 0.015);
            Assert.InRange(info.Revenue, low, high);
            Assert.Equal(info.Format == AdFormat.Rewarded ? "rw" : Unit, info.AdUnitId);
        }
    }

    [Fact]
    public void The_banner_sits_at_its_position_with_its_colour_and_is_on_screen_only_between_show_and_hide()
    {
        using var s = new StandIns();
        s.InitialiseMediation();
        var loaded = 0;
        s.Mediation.BannerEvents.Loaded += (_, _) => loaded++;
        s.Mediation.CreateBanner("banner", BannerPosition.BottomCentre);
        s.Mediation.SetBannerBackgroundColour("banner", new Colour(1, 1, 1, 1));
        var banner = s.Mediation.Banner("banner")!;
        Assert.Equal(7, (int)banner.Position);
        Assert.Equal(new Colour(1, 1, 1, 1), banner.Background);

        s.Host.Seconds(1.5);
        Assert.Equal(1, loaded);
        // Loading alone does not put a banner on screen; it also needs ShowBanner, which takes
        // effect without a frame in between.
        Assert.False(banner.OnScreen);
        s.Mediation.ShowBanner("banner");
        Assert.True(banner.OnScreen);
        s.Mediation.HideBanner("banner");
        Assert.False(banner.OnScreen);
    }

    [Fact]
    public void Events_arrive_inside_the_frame_loop_on_the_calling_thread_in_the_order_raised()
    {
        using var s = new StandIns(new PlatformSettings { MediationLoadSeconds = 0.5 });
        s.InitialiseMediation();
        var mainThread = Environment.CurrentManagedThreadId;
        var order = new List<string>();
        // Asserts inside the handler, so the thread is checked at the moment of delivery and not
        // afterwards.
        void Note(string name)
        {
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            order.Add(name);
        }
        s.Mediation.InterstitialEvents.Loaded += (u, _) => Note("inter " + u);
        s.Mediation.RewardedEvents.Loaded += (u, _) => Note("rewarded " + u);
        // The three loads share one latency of 0.5 s, so they fall due together and must be
        // delivered in the order requested, across formats.
        s.Mediation.LoadRewardedAd("b");
        s.Mediation.LoadInterstitial("a");
        s.Mediation.LoadRewardedAd("c");
        s.Host.Seconds(1);
        Assert.Equal(new[] { "rewarded b", "inter a", "rewarded c" }, order);
        // The journal stores event names without unit ids, so both rewarded loads read alike, and
        // it includes the answer to the initialisation.
        var journal = s.Mediation.Journal.Names(JournalKind.Event);
        Assert.Equal(new[] { "Initialized", "RewardedLoaded", "InterstitialLoaded", "RewardedLoaded" }, journal);
    }
}
