/*
 * Pins down when Advertisements grants an interstitial, when it stamps lastAdShowTime, the anchor
 * of the pacing, and when it runs a caller's action. Most tests set up an SdkRig, move the wall
 * clock relative to the anchor with AfterAnchor, make a request and then look at the result, the
 * anchor, the mediation journal and the log. The paced variants check the interval before anything
 * else, while ShowInterstitialRaw skips it. Closing an ad or failing to display it stamps the
 * anchor again, resumes the game and runs the pending action.
 */
using PevoSdk;

namespace Game.Tests.PevoSdk.Ads;

public sealed class InterstitialTests
{
    private const string Unavailable = "inter_unavailable";

    private static int Shows(SdkRig rig) => rig.Calls("ShowInterstitial").Count;

    /// <summary>
    /// The elapsed time is rounded first and then compared with 25: 24.4 becomes 24 and is refused,
    /// 24.6 becomes 25 and is granted. A clock that was set back gives a negative number, which is
    /// below any interval.
    /// </summary>
    [Theory]
    [InlineData(24.4, false)]
    [InlineData(24.5, false)] // 24.5 rounds to the even 24
    [InlineData(24.6, true)]
    [InlineData(25.0, true)] // exactly the interval is enough
    [InlineData(25.5, true)]
    [InlineData(-3600, false)]
    public void A_request_is_granted_when_the_rounded_seconds_since_the_anchor_reach_the_interval(double elapsed, bool granted)
    {
        using var rig = new SdkRig();
        rig.SetUpAds();
        var anchor = Advertisements.lastAdShowTime;
        rig.AfterAnchor(elapsed);
        var at = rig.Now;

        Assert.Equal(granted, Advertisements.ShowInterstitial(false));

        Assert.Equal(granted ? 1 : 0, Shows(rig));
        // A granted request moves the anchor to its own moment; a refused one must leave it, or
        // repeated requests would keep pushing the next ad away.
        Assert.Equal(granted ? at : anchor, Advertisements.lastAdShowTime);
    }

    /// <summary>
    /// Where the interval comes from, ordered from the last resort to the source that wins over the
    /// others.
    /// </summary>
    public enum IntervalSource
    {
        NoDefaults,
        Defaults,
        Remote,
    }

    [Theory]
    [InlineData(IntervalSource.NoDefaults, 25, "No Defaults available.")]
    [InlineData(IntervalSource.Defaults, 30, "Firebase not set up! Using Defaults: ads_interval -> 30")]
    [InlineData(IntervalSource.Remote, 45, "ads_interval -> 45")]
    public async Task The_interval_is_looked_up_at_every_check_remote_then_defaults_then_25(IntervalSource source, int interval, string line)
    {
        using var rig = new SdkRig();
        // The remote case ships the default of 30 as well, so its 45 shows that the remote value
        // takes precedence.
        if (source != IntervalSource.NoDefaults) rig.ShipRemoteDefaults(("ads_interval", "30"), ("other", "1"));
        if (source == IntervalSource.Remote)
        {
            await rig.Remote.RemoteConfig.SetDefaultsAsync(new Dictionary<string, object> { ["ads_interval"] = "45" });
            Analytics.isRemoteDataReady = true;
        }
        rig.SetUpAds();

        // With an interval of 30, 29.4 s round to 29 and are refused, and 29.6 s round to 30 and
        // pass. The refusal in between keeps the anchor, so both times count from the same moment.
        rig.AfterAnchor(interval - 0.6);
        Assert.False(Advertisements.ShowInterstitial(false));
        rig.AfterAnchor(interval - 0.4);
        Assert.True(Advertisements.ShowInterstitial(false));

        // Two requests give two lines, which shows that the value is looked up at each check and
        // not kept from the first.
        Assert.Equal(2, rig.Lines.Count(l => l == line));
    }

    /// <summary>
    /// Signs, fractions, exponents and leading spaces are all turned down rather than partly read,
    /// and 99999999999 does not fit a 32-bit integer, whose maximum is 2,147,483,647.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("-5")]
    [InlineData("2.5")]
    [InlineData("1e3")]
    [InlineData(" 30")]
    [InlineData("99999999999")]
    public async Task A_remote_interval_that_is_not_a_whole_number_of_seconds_paces_by_the_default_with_one_warning(string served)
    {
        using var rig = new SdkRig();
        await rig.Remote.RemoteConfig.SetDefaultsAsync(new Dictionary<string, object> { ["ads_interval"] = served });
        Analytics.isRemoteDataReady = true;
        rig.SetUpAds();

        // read as 0 or less, every level would be followed by an interstitial
        rig.AfterAnchor(5);
        Assert.False(Advertisements.ShowInterstitial(false));
        rig.AfterAnchor(24.4);
        Assert.False(Advertisements.ShowInterstitial(false));
        rig.AfterAnchor(25);
        Assert.True(Advertisements.ShowInterstitial(false));

        // Three requests met the bad value, yet it is reported once.
        var warning = Assert.Single(rig.Lines, l => l.StartsWith("Remote value \"ads_interval\" is", StringComparison.Ordinal));
        Assert.EndsWith("not a whole number of seconds: interstitials are paced by the default 25 s.", warning);
    }

    [Fact]
    public void Right_after_the_set_up_no_request_passes_until_a_whole_interval_has_gone()
    {
        using var rig = new SdkRig();
        var before = rig.Now;
        // Without the wait for loads no time passes in the set-up, so the anchor can be compared
        // exactly with the moment before it.
        rig.SetUpAds(waitForLoads: false);
        Assert.Equal(before, Advertisements.lastAdShowTime);
        rig.Host.Seconds(2);
        // An ad is ready by now, so the refusal that follows can only come from the pacing.
        Assert.True(rig.Mediation.IsInterstitialReady(SdkRig.InterUnit));

        Assert.False(Advertisements.ShowInterstitial(false));
        rig.AfterAnchor(25);
        Assert.True(Advertisements.ShowInterstitial(false));
    }

    [Fact]
    public void A_refused_request_sends_nothing_shows_nothing_and_keeps_the_anchor()
    {
        using var rig = new SdkRig(usePevoAds: true);
        rig.SetUpAds(waitForLoads: false);
        var anchor = Advertisements.lastAdShowTime;
        rig.AfterAnchor(10);

        // no ad is loaded yet, so a granted request would send "inter_unavailable"
        Assert.False(Advertisements.ShowInterstitial(false));
        // A null action is accepted.
        Assert.False(Advertisements.ShowInterstitialWithCallback(null, false));

        Assert.Equal(anchor, Advertisements.lastAdShowTime);
        Assert.Empty(rig.Calls("ShowInterstitial"));
        Assert.DoesNotContain(rig.Lines, l => l.Contains(Unavailable, StringComparison.Ordinal));
    }

    [Fact]
    public void No_ads_purchased_refuses_after_the_pacing_test_without_showing_or_sending()
    {
        using var rig = new SdkRig(usePevoAds: true);
        rig.SetUpAds();
        var anchor = Advertisements.lastAdShowTime;
        // 60 s satisfy the pacing, so the purchase is what refuses these requests.
        rig.AfterAnchor(60);
        var ran = 0;

        Assert.False(Advertisements.ShowInterstitial(true));
        Assert.False(Advertisements.ShowInterstitialWithCallback(() => ran++, true));
        Assert.False(Advertisements.ShowInterstitialRaw(() => ran++, true));

        // The plain variant takes no action; the other two run theirs although nothing was shown,
        // so that a caller waiting for it can go on.
        Assert.Equal(2, ran);
        Assert.Equal(anchor, Advertisements.lastAdShowTime);
        Assert.Empty(rig.Calls("ShowInterstitial"));
        Assert.DoesNotContain(rig.Lines, l => l.Contains(Unavailable, StringComparison.Ordinal));
        // the paced two still looked the interval up; the raw one did not
        Assert.Equal(2, rig.Lines.Count(l => l == "No Defaults available."));
    }

    [Fact]
    public void The_interval_counts_from_the_close_and_the_game_stands_still_while_the_ad_shows()
    {
        using var rig = new SdkRig();
        rig.SetUpAds();
        rig.AfterAnchor(30);
        var shownAt = rig.Now;

        Assert.True(Advertisements.ShowInterstitial(false));
        Assert.Equal(shownAt, Advertisements.lastAdShowTime);
        rig.Host.Frame();
        Assert.Equal(0f, rig.World.Clock.Scale);

        rig.CloseAdWhenPossible();
        rig.Host.Frame();
        var closedAt = Advertisements.lastAdShowTime;
        Assert.True(closedAt > shownAt.AddSeconds(2.9), $"the anchor {closedAt:O} is not the close");
        Assert.Equal(1f, rig.World.Clock.Scale);
        // The next ad has to be loaded first, otherwise the refusal below could be put down to a
        // missing ad.
        Assert.True(rig.Host.Until(() => rig.Mediation.IsInterstitialReady(SdkRig.InterUnit), 300));

        // 25 s from the show have passed, but not from the close
        rig.World.Clock.Wall.Set(shownAt.AddSeconds(26));
        Assert.False(Advertisements.ShowInterstitial(false));
        rig.World.Clock.Wall.Set(closedAt.AddSeconds(25));
        Assert.True(Advertisements.ShowInterstitial(false));
    }

    [Fact]
    public void A_clock_set_back_an_hour_refuses_until_it_has_passed_the_old_anchor_plus_the_interval()
    {
        using var rig = new SdkRig();
        rig.SetUpAds();
        var anchor = Advertisements.lastAdShowTime;

        // The anchor now lies an hour ahead of the clock. The refusal does not pull it back, so
        // the later requests are still measured from the old anchor: 24.4 s are too few, 25 s are
        // enough.
        rig.World.Clock.Wall.Set(anchor.AddHours(-1));
        Assert.False(Advertisements.ShowInterstitial(false));
        rig.World.Clock.Wall.Set(anchor.AddSeconds(24.4));
        Assert.False(Advertisements.ShowInterstitial(false));
        rig.World.Clock.Wall.Set(anchor.AddSeconds(25));
        Assert.True(Advertisements.ShowInterstitial(false));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void With_no_ad_ready_online_sends_inter_unavailable_and_the_fallback_is_asked_only_when_enabled(bool offline, bool usePevoAds)
    {
        // without consent interstitials are never set up, so no mediation ad is ever ready
        using var rig = new SdkRig(consent: false, usePevoAds: usePevoAds);
        rig.SetUpAds();
        rig.World.Network.Offline = offline;
        // 30 s satisfy the pacing. As nothing is shown, the anchor stays, and the second request
        // passes the pacing as well, which is why the counts below are 2 and not 1.
        rig.AfterAnchor(30);
        var anchor = Advertisements.lastAdShowTime;
        var ran = 0;

        // the cross-promotion service has no card prepared in this world: nothing is shown
        Assert.False(Advertisements.ShowInterstitial(false));
        Assert.False(Advertisements.ShowInterstitialWithCallback(() => ran++, false));

        // The action runs once, from the callback variant alone, and without waiting for an ad.
        Assert.Equal(1, ran);
        Assert.Equal(anchor, Advertisements.lastAdShowTime);
        Assert.Equal(offline ? 0 : 2, rig.Lines.Count(l => l == "Firebase is not ready. Message: " + Unavailable));
        // the service reports its own missing card online when it is asked
        Assert.Equal(!offline && usePevoAds ? 2 : 0, rig.Lines.Count(l => l == "Firebase is not ready. Message: pevoads_" + Unavailable));
    }

    [Fact]
    public void Without_the_SDK_a_request_shows_nothing_and_the_callback_variants_run_their_action_at_once()
    {
        // A bare world without a rig leaves the SDK out.
        using var t = new Framework.TestWorld();
        var ran = 0;
        Assert.False(Advertisements.ShowInterstitial(false));
        Assert.False(Advertisements.ShowInterstitialWithCallback(() => ran++, false));
        Assert.False(Advertisements.ShowInterstitialRaw(() => ran++, false));
        Assert.Equal(2, ran);
    }

    /// <summary>
    /// The ways in which a request can end. Within this class the name hides System.IO.Path.
    /// </summary>
    public enum Path
    {
        Refused,
        NoAdsPurchased,
        NoAdReady,
        ClosedByTheUser,
        FailedToDisplay,
    }

    [Theory]
    [InlineData(Path.Refused, false)]
    [InlineData(Path.Refused, true)]
    [InlineData(Path.NoAdsPurchased, false)]
    [InlineData(Path.NoAdsPurchased, true)]
    [InlineData(Path.NoAdReady, false)]
    [InlineData(Path.NoAdReady, true)]
    [InlineData(Path.ClosedByTheUser, false)]
    [InlineData(Path.ClosedByTheUser, true)]
    [InlineData(Path.FailedToDisplay, false)]
    [InlineData(Path.FailedToDisplay, true)]
    public void The_callback_variants_run_their_action_exactly_once_on_every_path(Path path, bool raw)
    {
        // Each path is brought about by one setting: a display that fails, missing consent, 5 s
        // instead of 40 s since the anchor, or the purchase flag passed to the call.
        var settings = SdkRig.Quick with { MediationDisplayFail = path == Path.FailedToDisplay ? 1 : 0 };
        using var rig = new SdkRig(settings, consent: path != Path.NoAdReady, usePevoAds: true);
        rig.SetUpAds();
        rig.AfterAnchor(path == Path.Refused ? 5 : 40);
        var ran = 0;
        void Action() => ran++;

        var shown = raw
            ? Advertisements.ShowInterstitialRaw(Action, path == Path.NoAdsPurchased)
            : Advertisements.ShowInterstitialWithCallback(Action, path == Path.NoAdsPurchased);

        // The raw variant ignores the pacing, so the path named Refused shows an ad there. A
        // failed display also returns true, because the failure is reported only after the call
        // has returned.
        var expectShown = path is Path.ClosedByTheUser or Path.FailedToDisplay || (raw && path == Path.Refused);
        Assert.Equal(expectShown, shown);
        if (expectShown)
        {
            // While the ad is up the action is still pending; the close or the display failure
            // releases it.
            Assert.Equal(0, ran);
            if (path == Path.FailedToDisplay) rig.Host.Frames(2);
            else rig.CloseAdWhenPossible();
        }
        // a later failed load must not run it again
        rig.Host.Seconds(10);
        Assert.Equal(1, ran);
        Assert.Equal(1f, rig.World.Clock.Scale);
    }

    [Fact]
    public void The_raw_variant_skips_the_pacing_and_does_not_stamp_the_anchor_when_it_shows_but_the_close_does()
    {
        using var rig = new SdkRig();
        rig.SetUpAds();
        var anchor = Advertisements.lastAdShowTime;
        // One second is far below the interval, so a paced request would be refused here.
        rig.AfterAnchor(1);

        Assert.True(Advertisements.ShowInterstitialRaw(null, false));
        Assert.Equal(anchor, Advertisements.lastAdShowTime);

        rig.CloseAdWhenPossible();
        rig.Host.Frame();
        // The second before the show and the time until the ad could be closed add up to more than
        // 3 s.
        Assert.True(Advertisements.lastAdShowTime > anchor.AddSeconds(3));
    }

    [Fact]
    public void A_display_failure_stamps_the_anchor_resumes_the_game_and_loads_again_at_once()
    {
        using var rig = new SdkRig(SdkRig.Quick with { MediationDisplayFail = 1 });
        rig.SetUpAds();
        rig.AfterAnchor(40);
        // The scale is set to 0 by hand, so a 1 afterwards shows that the failure handling resumed
        // the game.
        rig.World.Clock.Scale = 0f;
        var loads = rig.Calls("LoadInterstitial").Count;

        Assert.True(Advertisements.ShowInterstitial(false));
        rig.Host.Frame();
        var failedAt = rig.Now;
        rig.Host.Frame();

        Assert.Equal(1f, rig.World.Clock.Scale);
        // The stamp was made during the frame that ended at failedAt, so a small margin below that
        // time is allowed.
        Assert.InRange(Advertisements.lastAdShowTime, failedAt.AddSeconds(-0.05), failedAt);
        // Exactly one new load is expected, with no waiting time as after a failed load.
        Assert.Equal(loads + 1, rig.Calls("LoadInterstitial").Count);
    }

    [Fact]
    public void A_failed_load_is_tried_again_after_three_seconds_of_real_time_also_while_the_game_stands_still()
    {
        // A fill of 0 makes each interstitial load fail.
        using var rig = new SdkRig(SdkRig.Quick with { MediationFillInterstitial = 0 });
        rig.SetUpAds(waitForLoads: false);
        // With the scale at 0 a retry timer that ran on game time would not fire.
        rig.World.Clock.Scale = 0f;
        // A delegate instead of a list, so that each call reads the journal afresh.
        var times = () => rig.Mediation.Journal.Named("LoadInterstitial").Select(e => e.RealTime).ToList();
        Assert.Single(times());

        // Counted from the first load, calls come at about 0, 4 and 8 s; the fourth would follow
        // at 12 s, so 9.5 s hold three with room on both sides.
        rig.Host.Seconds(9.5);

        // loads fail 1 s after each call, and the next call comes 3 s after the failure
        var calls = times();
        Assert.Equal(3, calls.Count);
        Assert.Equal(4.0, calls[1] - calls[0], 1);
        Assert.Equal(4.0, calls[2] - calls[1], 1);
    }
}
