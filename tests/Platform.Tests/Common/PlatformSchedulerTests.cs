/*
 * Pins down how delayed platform answers are delivered: in frames after the call, in the order
 * raised, and with a throwing callback contained.
 */
using Platform.Common;
using Platform.Settings;

namespace Platform.Tests.Common;

public sealed class PlatformSchedulerTests
{
    [Fact]
    public void Answers_of_different_stand_ins_due_in_one_frame_come_in_the_order_they_were_raised()
    {
        // Equal delays make all three answers due together, so only the order of the calls below
        // can decide the result.
        using var s = new StandIns(new PlatformSettings { AttributionIdSeconds = 0.5, MediationInitSeconds = 0.5, SocialInitSeconds = 0.5 });
        var order = new List<string>();
        s.Social.Init(() => order.Add("social"), _ => { });
        s.Attribution.RequestAdvertisingId(_ => order.Add("id"));
        s.Mediation.Initialized += _ => order.Add("mediation");
        s.Mediation.Initialize();
        s.Host.Seconds(1);
        Assert.Equal(new[] { "social", "id", "mediation" }, order);
    }

    [Fact]
    public void An_answer_never_arrives_inside_the_call_that_raised_it_and_a_failing_callback_goes_to_the_console()
    {
        using var s = new StandIns();
        var scheduler = PlatformScheduler.Of(s.World);
        var ran = false;
        // The throwing callback is queued first, so ran turning true in the same frame shows that
        // a failure does not stop the callbacks behind it.
        scheduler.After(0, () => throw new InvalidOperationException("boom"));
        scheduler.After(0, () => ran = true);
        Assert.False(ran);
        s.Host.Frame();
        Assert.True(ran);
        Assert.Contains(s.World.Console.Texts, l => l.Contains("a platform callback failed: InvalidOperationException: boom"));
    }
}
