/*
 * Checks what the static Analytics calls send, in which order and to which receivers, and what
 * they leave in the console and the stored preferences. A test builds an SdkRig, takes its send
 * log before making calls and compares that log as an ordered list; tracker events are read
 * separately through the rig. Analytics.isRemoteDataReady is static and outlives a test unless it
 * is put back: the end of a rig's core does that, and the test without a core calls
 * SdkLifecycle.ResetAll itself.
 */
using Game.Tests.Framework;
using PevoSdk;
using Platform;

namespace Game.Tests.PevoSdk.AnalyticsEvents;

public sealed class AnalyticsEventsTests
{
    private const string Sent = "Message sent to Firebase. Message: ";
    private const string NotReady = "Firebase is not ready. Message: ";

    private static List<string> ServiceLines(SdkRig rig) =>
        rig.Lines.Where(l => l.StartsWith(Sent, StringComparison.Ordinal) || l.StartsWith(NotReady, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Columns are the operation, the readiness flag, the expected sends in order and the expected
    /// service lines. When not ready, the service sends drop out and the rest keep their order: a
    /// completion goes from five sends to three. The console then names just the numbered event, so
    /// "started" gives a NotReady line for level_07_started and none for level_started.
    /// </summary>
    public static TheoryData<string, bool, string[], string[]> LevelSevenCases => new()
    {
        {
            "started", true,
            new[] { "service level_started", "service level_07_started", "progression start level_07" },
            new[] { Sent + "level_started", Sent + "level_07_started" }
        },
        {
            "started", false,
            new[] { "progression start level_07" },
            new[] { NotReady + "level_07_started" }
        },
        {
            "failed", true,
            new[] { "service level_failed", "service level_07_failed", "progression fail level_07" },
            new[] { Sent + "level_failed", Sent + "level_07_failed" }
        },
        {
            "failed", false,
            new[] { "progression fail level_07" },
            new[] { NotReady + "level_07_failed" }
        },
        {
            "completed", true,
            new[] { "service level_completed", "attribution tok-level", "review", "service level_07_completed", "progression complete level_07" },
            new[] { Sent + "level_completed", Sent + "level_07_completed" }
        },
        {
            "completed", false,
            new[] { "attribution tok-level", "review", "progression complete level_07" },
            new[] { NotReady + "level_07_completed" }
        },
    };

    /// <summary>
    /// The default branch takes "completed" but also a misspelled name; a misspelling would then
    /// fail on TrackedNames, whose expected values are built from the same text.
    /// </summary>
    private static void LogLevel(string what, int level)
    {
        switch (what)
        {
            case "started": Analytics.LogLevelStartWithIndex(level); break;
            case "failed": Analytics.LogLevelFailedEventWithIndex(level); break;
            default: Analytics.LogLevelCompletedWithIndex(level); break;
        }
    }

    [Theory]
    [MemberData(nameof(LevelSevenCases))]
    public void Level_7_fans_out_in_order_with_the_remote_configuration_ready_and_not(string what, bool ready, string[] sends, string[] lines)
    {
        using var rig = new SdkRig();
        // The total of a fresh world becomes 1 on its first completion, so a start of 1 makes that
        // completion ask for the review the "completed" rows expect.
        rig.Config.reviewStartLevel = 1;
        var log = rig.Sends;
        rig.StartTracker();
        Analytics.isRemoteDataReady = ready;

        LogLevel(what, 7);

        Assert.Equal(sends, log.Sends);
        Assert.Equal(lines, ServiceLines(rig));
        // the tracker hears both names, ready or not
        Assert.Equal(new[] { "level_" + what, "level_07_" + what }, rig.TrackedNames);
        Assert.All(rig.TrackerEvents.Where(e => e.GameEventName.StartsWith("level_", StringComparison.Ordinal)), e => Assert.Equal("", e.GameEventValue));
    }

    /// <summary>
    /// 100 is the first level without a numbered name and 250 lies well past it; level 99 still
    /// gets level_99 in the test of level names. The progression sends vanish together with the
    /// numbered names.
    /// </summary>
    [Theory]
    [InlineData(100)]
    [InlineData(250)]
    public void From_level_100_on_only_the_plain_events_the_attribution_event_and_the_review_decision_are_sent(int level)
    {
        using var rig = new SdkRig();
        rig.Config.reviewStartLevel = 1;
        var log = rig.Sends;
        rig.StartTracker();
        Analytics.isRemoteDataReady = true;

        Analytics.LogLevelStartWithIndex(level);
        Analytics.LogLevelFailedEventWithIndex(level);
        Analytics.LogLevelCompletedWithIndex(level);

        Assert.Equal(new[] { "level_started", "level_failed", "level_completed" }, rig.TrackedNames);

        Assert.Equal(new[] { "service level_started", "service level_failed", "service level_completed", "attribution tok-level", "review" }, log.Sends);
        Assert.Equal(1, rig.World.Preferences.GetInt(Analytics.LEVELS_TOTAL, 0));
    }

    /// <summary>
    /// With start 3 and loop 5 the first review comes at completion 3 and the next ones five
    /// completions apart, at 8 and 13. With start 1 and loop 2 they come at 1, 3 and 5.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 15, new[] { 3, 8, 13 })]
    [InlineData(1, 2, 6, new[] { 1, 3, 5 })]
    public void Reviews_are_asked_for_at_the_start_completion_and_then_every_loop_count_completions(int start, int loop, int completions, int[] reviewedAt)
    {
        using var rig = new SdkRig();
        rig.Config.reviewStartLevel = start;
        rig.Config.reviewLoopCount = loop;
        var log = rig.Sends;
        var reviewed = new List<int>();

        for (var n = 1; n <= completions; n++)
        {
            var before = log.Sends.Count(x => x == "review");
            // the counters count completions, not level numbers
            Analytics.LogLevelCompletedWithIndex(n % 2 == 0 ? 120 : 4);
            if (log.Sends.Count(x => x == "review") > before) reviewed.Add(n);
            Assert.Equal(n, rig.World.Preferences.GetInt(Analytics.LEVELS_TOTAL, 0));
        }

        // In the first row the last review falls on completion 13 of 15, so the loop counter
        // checked next must be 2; the default of -1 there would expose a key that was not stored.
        Assert.Equal(reviewedAt, reviewed);
        // the loop counter restarts at the last review
        Assert.Equal(completions - reviewedAt[^1], rig.World.Preferences.GetInt(Analytics.LEVELS_LOOP, -1));
        // A second store opened on the same file sees what was written to disk, so the total has
        // to be saved and not merely held in memory.
        var saved = new Engine.Storage.PreferencesStore(rig.World.Preferences.FilePath);
        Assert.Equal(completions, saved.GetInt(Analytics.LEVELS_TOTAL, 0));
    }

    [Fact]
    public void The_review_counters_go_on_from_what_an_earlier_run_stored()
    {
        using var rig = new SdkRig();
        // The pair is what start 3 and loop 5 leave behind after seven completions: a review at 3,
        // then four more. The next completion makes them 8 and 5, and the review sets the loop
        // counter back to 0.
        rig.World.Preferences.SetInt(Analytics.LEVELS_TOTAL, 7);
        rig.World.Preferences.SetInt(Analytics.LEVELS_LOOP, 4);
        var log = rig.Sends;

        // completion 8 with start 3 and loop 5: the loop counter reaches 5
        Analytics.LogLevelCompletedWithIndex(8);

        Assert.Contains("review", log.Sends);
        Assert.Equal(0, rig.World.Preferences.GetInt(Analytics.LEVELS_LOOP, -1));
        Assert.Equal(8, rig.World.Preferences.GetInt(Analytics.LEVELS_TOTAL, 0));
    }

    [Theory]
    [InlineData(0, "level_00")]
    [InlineData(9, "level_09")]
    [InlineData(42, "level_42")]
    [InlineData(99, "level_99")]
    public void Level_names_have_at_least_two_digits(int level, string name)
    {
        using var rig = new SdkRig();
        var log = rig.Sends;
        Analytics.isRemoteDataReady = true;

        Analytics.LogLevelStartWithIndex(level);

        Assert.Equal(new[] { "service level_started", "service " + name + "_started", "progression start " + name }, log.Sends);
    }

    /// <summary>
    /// Uses a bare TestWorld with the platform services registered but no core, so there are
    /// receivers to send to and silence comes from the missing core.
    /// </summary>
    [Fact]
    public void Without_a_live_core_no_event_or_level_operation_sends_anything_and_the_counters_stay()
    {
        using var t = new TestWorld();
        PlatformServices.Register(t.World, SdkRig.Quick, serverUrl: null);
        var log = SendLog.Attach(t.World);
        // Readiness is set so that a silent service can't be explained by the not-ready path,
        // which would also have written console lines.
        Analytics.isRemoteDataReady = true;
        try
        {
            Analytics.LogEvent("tap");
            Analytics.LogFirebaseEvent("tap");
            Analytics.LogLevelStartWithIndex(3);
            Analytics.LogLevelFailedEventWithIndex(3);
            Analytics.LogLevelCompletedWithIndex(3);
            Analytics.LogAdjustEvent("lvl_completed");
            Analytics.LogAdjustEvent(PevoAdjustEnums.inter_impression);
        }
        finally
        {
            // no core is destroyed at the end of this world to put the flag back
            SdkLifecycle.ResetAll();
        }

        Assert.Empty(log.Sends);
        Assert.Empty(t.Lines);
        // HasKey instead of a value check: the counters must not be created, not even as 0.
        Assert.False(t.World.Preferences.HasKey(Analytics.LEVELS_TOTAL));
        Assert.False(t.World.Preferences.HasKey(Analytics.LEVELS_LOOP));
    }

    [Fact]
    public void Log_event_goes_to_the_service_when_ready_and_always_to_the_tracker_and_to_game_analytics_as_a_design_event()
    {
        using var rig = new SdkRig();
        var log = rig.Sends;
        rig.StartTracker();

        // Relies on the flag still being false in a fresh rig. A flag left true by an earlier test
        // would add a "service shop_opened" send.
        Analytics.LogEvent("shop_opened");
        Analytics.isRemoteDataReady = true;
        Analytics.LogEvent("shop_closed");

        Assert.Equal(new[] { "design shop_opened", "service shop_closed", "design shop_closed" }, log.Sends);
        Assert.Equal(new[] { "shop_opened", "shop_closed" }, rig.TrackedNames);
        Assert.Equal(new[] { NotReady + "shop_opened", Sent + "shop_closed" }, ServiceLines(rig));
    }

    [Fact]
    public void An_attribution_key_without_a_token_still_sends_with_an_empty_token_and_the_first_match_wins()
    {
        using var rig = new SdkRig();
        // Sets up three lookups: inter_impression has lost its entry and sends an empty token,
        // rw_impression has two entries and uses the earlier tok-rw, and LVL_COMPLETED finds
        // nothing because keys are compared with case. The two misses appear in the log as
        // "attribution " with nothing behind the space.
        rig.Config.adjustEvents.RemoveAll(e => e.Key == "inter_impression");
        rig.Config.adjustEvents.Add(new PevoAdjustEvent { Key = "rw_impression", Value = "tok-second" });
        var log = rig.Sends;

        Analytics.LogAdjustEvent(PevoAdjustEnums.inter_impression);
        Analytics.LogAdjustEvent(PevoAdjustEnums.rw_impression);
        Analytics.LogAdjustEvent("LVL_COMPLETED");

        Assert.Equal(new[] { "attribution ", "attribution tok-rw", "attribution " }, log.Sends);
        Assert.All(rig.Attribution.Events, e => Assert.Null(e.Revenue));
    }

    [Fact]
    public void A_revenue_event_uses_the_key_as_its_token_and_keeps_seventy_percent()
    {
        using var rig = new SdkRig();

        Analytics.LogAdjustRevenueEvent("tok-purchase", 4.99, "EUR", "GPA.1234");

        var e = Assert.Single(rig.Attribution.Events);
        Assert.Equal("tok-purchase", e.EventToken);
        // 4.99 * 0.7 is about 3.493; comparing to 12 decimal places lets a rounding difference in
        // the last bits pass.
        Assert.Equal(4.99 * 0.7, e.Revenue!.Value, 12);
        Assert.Equal("EUR", e.Currency);
        Assert.Equal("GPA.1234", e.TransactionId);
    }

    [Fact]
    public void The_android_subscription_is_recorded_field_by_field_and_the_apple_one_does_nothing()
    {
        using var rig = new SdkRig();

        Analytics.LogAdjustAppleSubscriptionEvent("2.99", "USD", "tx-apple", "receipt");
        Analytics.LogAdjustAndroidSubscriptionEvent("2.99", "USD", "carve.pro", "GPA.77", "sig", "token-9", "1767225600000");

        var s = Assert.Single(rig.Attribution.Subscriptions);
        Assert.Equal(new Platform.Attribution.StoreSubscription("2.99", "USD", "carve.pro", "GPA.77", "sig", "token-9", "1767225600000"), s);
        Assert.Empty(rig.Attribution.Events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_social_platform_starts_and_activates_or_reports_that_it_could_not(bool fails)
    {
        using var rig = new SdkRig(SdkRig.Quick with { SocialInitFails = fails });

        Analytics.FacebookInit();
        rig.Host.Seconds(1);

        Assert.Equal(fails ? 0 : 1, rig.Social.Activations);
        Assert.Equal(fails ? 1 : 0, rig.Lines.Count(l => l == "Failed to Activate App"));
        if (fails) return;

        // a second start only activates the app again
        Analytics.FacebookInit();
        // No frame runs between the second call and this check, so the activation has to happen
        // within the call; the single Init entry shows that the platform was not started again.
        Assert.Equal(2, rig.Social.Activations);
        Assert.Single(rig.Social.Journal.Named("Init"));
    }

    [Fact]
    public void The_social_platform_hiding_the_game_stops_it_and_showing_it_resumes_it()
    {
        using var rig = new SdkRig();
        Analytics.FacebookInit();
        rig.Host.Seconds(1);

        rig.Social.HideGame();
        rig.Host.Frame();
        // Hiding sets the clock scale to 0 and showing brings it back to 1; one frame runs after
        // each signal before the scale is read.
        Assert.Equal(0f, rig.World.Clock.Scale);

        rig.Social.ShowGame();
        rig.Host.Frame();
        Assert.Equal(1f, rig.World.Clock.Scale);
    }
}
