using Engine.Core;
using Engine.Hosting;
using Engine.Physics;
using Platform.Common;
using Platform.Settings;

namespace Platform.Tests.Common;

public sealed class PlatformSchedulerTests
{
    [Fact]
    public void Answers_of_different_stand_ins_due_in_one_frame_come_in_the_order_they_were_raised()
    {
        // The three delays are equal, so the answers fall due together and only the order of the
        // calls below can separate them. That order differs from the order of the settings here.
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
    public void Answers_come_before_the_physics_step_and_traffic_after_the_animate_step_whatever_was_added_first()
    {
        using var world = new World();
        var host = new HeadlessHost(world);
        // physics first: the declared places order the systems, not the order they were added
        var physics = PhysicsWorld.Attach(world);
        var scheduler = PlatformScheduler.Of(world);
        var uplink = new PlatformUplink(world, "http://127.0.0.1:9", () => "device", "app");
        world.AddSystem(uplink);

        var systems = world.Systems.ToList();
        Assert.True(systems.IndexOf(scheduler) < systems.IndexOf(physics), "the stand-ins' answers run after the physics step");
        Assert.Equal((FramePhase.Physics, SystemOrder.OutsideCallbacks), (scheduler.Phase, scheduler.Order));
        Assert.Equal((FramePhase.Animate, SystemOrder.OutsideTraffic), (uplink.Phase, uplink.Order));
        Assert.True(SystemOrder.OutsideCallbacks < SystemOrder.PhysicsStep);

        // an answer that moves a body is seen by the same frame's step
        var ball = world.CreateObject("ball");
        ball.Add(new SphereCollider { radius = 0.1f });
        // A kinematic body holds still, so a drop after the second frame can only come from the
        // answer that clears the flag.
        var body = ball.Add(new PhysicsBody { isKinematic = true });
        host.Frame();
        // Zero delay makes this due in the next frame. Delivered after that frame's physics step,
        // it would leave the height unchanged.
        scheduler.After(0, () => body.SetKinematicNow(false));
        var before = ball.Placement.Position.Y;
        host.Frame();
        Assert.True(ball.Placement.Position.Y < before, "the body did not fall in the frame its answer came");
    }

    [Fact]
    public void An_answer_never_arrives_inside_the_call_that_raised_it_and_a_failing_callback_goes_to_the_console()
    {
        using var s = new StandIns();
        var scheduler = PlatformScheduler.Of(s.World);
        var ran = false;
        // The failing callback is queued first, so the second one also shows that a failure
        // doesn't stop the answers behind it.
        scheduler.After(0, () => throw new InvalidOperationException("boom"));
        scheduler.After(0, () => ran = true);
        Assert.False(ran);
        s.Host.Frame();
        Assert.True(ran);
        Assert.Contains(s.World.Console.Texts, l => l.Contains("a platform callback failed: InvalidOperationException: boom"));
    }
}
