/*
 * Checks the path of a rewarded ad from the request to the reward. Ask requests an ad and counts
 * its two actions: one runs when the ad opens, the other when the reward is granted. After the
 * close the overlay stays up for one second of real time, in which a late report can still arrive,
 * and the reward is decided at its end. Only a granted reward moves the interstitial pacing
 * anchor; an early close leaves it alone. A failed display or load leads to a new load and grants
 * nothing.
 */
using PevoSdk;

namespace Game.Tests.PevoSdk.Ads;

public sealed class RewardedTests
{
    /// <summary>Reward after 2 s of watching, the close button after 3 s.</summary>
    private static SdkRig RewardBeforeClose() => new(SdkRig.Quick with { MediationRewardSeconds = 2, MediationCloseAfterSeconds = 3 });

    /// <summary>The close button after 3 s, the reward only after 5 s: closing at once skips it.</summary>
    private static SdkRig RewardAfterClose() => new(SdkRig.Quick with { MediationRewardSeconds = 5, MediationRewardedCloseSeconds = 3 });

    /// <summary>
    /// A class, so that the two actions and the test share one object and the counts can rise after
    /// Ask has returned.
    /// </summary>
    private sealed class Counts
    {
        public int Opened;
        public int Rewarded;
    }

    /// <summary>
    /// Returns at once with both counts normally still at 0; the caller has to run frames before
    /// the opening is counted.
    /// </summary>
    private static Counts Ask(SdkRig rig)
    {
        var counts = new Counts();
        Advertisements.Reward(() => counts.Opened++, () => counts.Rewarded++);
        return counts;
    }

    private static bool OverlayShown(SdkRig rig) => rig.Panel.onAdPanel!.ActiveSelf;

    [Fact]
    public void A_watched_ad_runs_the_reward_one_second_of_real_time_after_the_close_behind_the_overlay()
    {
        using var rig = RewardBeforeClose();
        rig.SetUpAds();
        var anchor = Advertisements.lastAdShowTime;
        var counts = Ask(rig);
        rig.Host.Frame();
        Assert.Equal(1, counts.Opened);
        Assert.Equal(0f, rig.World.Clock.Scale);

        rig.CloseAdWhenPossible();
        // The overlay is the sign that the close has been handled, so its appearance starts the
        // measured second.
        Assert.True(rig.Host.Until(() => OverlayShown(rig), 5));
        var closedAt = rig.World.Clock.RealTime;
        Assert.True(Advertisements.isRewardAvailable);
        // Neither the show nor the close moved the anchor; it is stamped only when the reward is
        // granted, as checked further down.
        Assert.Equal(anchor, Advertisements.lastAdShowTime);

        Assert.True(rig.Host.Until(() => counts.Rewarded == 1, 120));
        Assert.Equal(1.0, rig.World.Clock.RealTime - closedAt, 2);
        Assert.Equal(1f, rig.World.Clock.Scale);
        Assert.False(OverlayShown(rig));
        Assert.Equal(rig.Now, Advertisements.lastAdShowTime);
        // Extra time in which a second run of either action would show up.
        rig.Host.Seconds(5);
        Assert.Equal(1, counts.Rewarded);
        Assert.Equal(1, counts.Opened);
    }

    /// <summary>
    /// The window is one second from the close: a report at 0.5 s is in time, while one at 1.5 s
    /// finds the decision already made.
    /// </summary>
    [Theory]
    [InlineData(0.5, true)]
    [InlineData(1.5, false)]
    public void A_reward_reported_after_the_close_counts_only_within_the_second(double after, bool counts)
    {
        using var rig = RewardAfterClose();
        rig.SetUpAds();
        var anchor = Advertisements.lastAdShowTime;
        var asked = Ask(rig);
        rig.CloseAdWhenPossible();
        Assert.True(rig.Host.Until(() => OverlayShown(rig), 5));

        rig.Host.Seconds(after);
        // a network may confirm the reward late, after the close
        Assert.True(rig.Mediation.ReportRewardLate());
        // Carries both cases past the end of the window, the early one to 2.5 s and the late one
        // to 3.5 s after the close.
        rig.Host.Seconds(2);

        Assert.Equal(counts ? 1 : 0, asked.Rewarded);
        Assert.False(OverlayShown(rig));
        Assert.Equal(1f, rig.World.Clock.Scale);
        if (counts) Assert.NotEqual(anchor, Advertisements.lastAdShowTime);
        else
        {
            Assert.Equal(anchor, Advertisements.lastAdShowTime);
            // the late report stays until the next rewarded ad is displayed
            Assert.True(Advertisements.isRewardAvailable);
            // The next ad has to be loaded before it can be displayed, and it is the display that
            // clears the old report.
            Assert.True(rig.Host.Until(() => Advertisements.IsRewardedAdReady(), 300));
            Ask(rig);
            rig.Host.Frame();
            Assert.False(Advertisements.isRewardAvailable);
        }
    }

    [Fact]
    public void An_ad_closed_before_its_reward_grants_nothing_and_keeps_the_pacing_anchor()
    {
        using var rig = RewardAfterClose();
        rig.SetUpAds();
        var anchor = Advertisements.lastAdShowTime;
        var counts = Ask(rig);
        // The close comes at about 3 s and the reward is due only at 5 s, so the ad ends without
        // one.
        rig.CloseAdWhenPossible();
        rig.Host.Seconds(3);

        Assert.Equal(1, counts.Opened);
        Assert.Equal(0, counts.Rewarded);
        Assert.Equal(anchor, Advertisements.lastAdShowTime);
        Assert.Equal(1f, rig.World.Clock.Scale);
        Assert.False(OverlayShown(rig));
    }

    [Fact]
    public void A_display_failure_resumes_the_game_at_once_hides_the_overlay_and_loads_again()
    {
        using var rig = new SdkRig(SdkRig.Quick with { MediationDisplayFail = 1 });
        rig.SetUpAds();
        // Game time is stopped and the overlay forced on before the request, so the failure
        // handling has something to undo and the checks cannot pass by default.
        rig.World.Clock.Scale = 0f;
        rig.Panel.onAdPanel!.Active = true;
        var loads = rig.Calls("LoadRewarded").Count;
        var counts = Ask(rig);
        rig.Host.Frame();

        Assert.Equal(1f, rig.World.Clock.Scale);
        Assert.False(OverlayShown(rig));
        Assert.Equal(loads + 1, rig.Calls("LoadRewarded").Count);
        // Waits beyond the overlay's second, so a reward granted by mistake after the failure
        // would be counted.
        rig.Host.Seconds(3);
        Assert.Equal(0, counts.Opened);
        Assert.Equal(0, counts.Rewarded);
    }

    [Fact]
    public void The_impression_goes_to_the_service_and_the_attribution_sdk_with_its_token()
    {
        using var rig = RewardBeforeClose();
        rig.SetUpAds();
        Ask(rig);
        rig.Host.Frame();

        // The analytics service is not ready in this rig and logs the event name instead, which is
        // how the test sees that it was sent.
        Assert.Contains("Firebase is not ready. Message: rw_impression", rig.Lines);
        Assert.Equal("tok-rw", Assert.Single(rig.Attribution.Events).EventToken);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void With_no_ad_ready_neither_action_runs_and_rw_unavailable_is_sent_only_online(bool offline, bool usePevoAds)
    {
        // A fill rate of 0 makes each rewarded load fail, so no ad is ever ready.
        using var rig = new SdkRig(SdkRig.Quick with { MediationFillRewarded = 0 }, usePevoAds: usePevoAds);
        rig.SetUpAds(waitForLoads: false);
        rig.World.Network.Offline = offline;
        var counts = Ask(rig);
        rig.Host.Seconds(3);

        // Unlike the interstitial variants, a request without an ad does not run its actions; a
        // caller must not wait for them.
        Assert.Equal(0, counts.Opened);
        Assert.Equal(0, counts.Rewarded);
        Assert.Empty(rig.Calls("ShowRewarded"));
        Assert.Equal(offline ? 0 : 1, rig.Lines.Count(l => l == "Firebase is not ready. Message: rw_unavailable"));
        // The second event comes from the cross-promotion service, which is asked only when
        // enabled and stays silent offline.
        Assert.Equal(!offline && usePevoAds ? 1 : 0, rig.Lines.Count(l => l == "Firebase is not ready. Message: pevoads_rw_unavailable"));
    }

    [Fact]
    public void Without_the_SDK_a_reward_request_does_nothing()
    {
        using var t = new Framework.TestWorld();
        var ran = 0;
        Advertisements.Reward(() => ran++, () => ran++);
        // The overload with a single action is covered too; none of the three actions may run in
        // the frames that follow.
        Advertisements.Reward(() => ran++);
        t.Host.Frames(3);
        Assert.Equal(0, ran);
        Assert.False(Advertisements.IsRewardedAdReady());
    }

    [Fact]
    public void A_failed_load_is_tried_again_every_three_seconds_of_real_time()
    {
        using var rig = new SdkRig(SdkRig.Quick with { MediationFillRewarded = 0 });
        rig.SetUpAds(waitForLoads: false);
        rig.World.Clock.Scale = 0f;

        // A load fails after 1 s and is repeated 3 s later, so calls fall at about 0, 4 and 8 s.
        // The stopped game clock shows that the wait counts real time.
        rig.Host.Seconds(9.5);

        var calls = rig.Mediation.Journal.Named("LoadRewarded").Select(e => e.RealTime).ToList();
        Assert.Equal(3, calls.Count);
        Assert.Equal(4.0, calls[1] - calls[0], 1);
        Assert.Equal(4.0, calls[2] - calls[1], 1);
    }
}
