using Platform.Review;
using Platform.Settings;

namespace Game.Tests.PevoSdk.Core;

/// <summary>The store review's two steps on the review stand-in (each step answers 0.3 s later).</summary>
public sealed class StoreReviewTests
{
    private static (BootstrapRig Rig, StoreReviewStandIn Review) Open(int error = 0)
    {
        var rig = new BootstrapRig(offline: true, platform: new PlatformSettings { ReviewError = error }).WithStoredConsent().Open();
        rig.Host.Frame();
        return (rig, rig.World.GetService<StoreReviewStandIn>()!);
    }

    private static string[] Steps(StoreReviewStandIn review) => review.Journal.Entries.Select(e => e.Name).ToArray();

    [Fact]
    public void A_request_without_error_is_followed_by_the_launch_with_its_review_info()
    {
        var (rig, review) = Open();
        using var _ = rig;

        rig.Core.RequestStoreReview();
        // Both answers take 0.6 s together, so 60 frames suffice only while a frame lasts at least
        // 0.01 s.
        rig.Host.Frames(60);

        Assert.Equal(new[] { "RequestReviewFlow", "ReviewFlowRequested", "LaunchReviewFlow", "RatingSheetShown" }, Steps(review));
        Assert.NotEqual("", review.Journal.Named("LaunchReviewFlow").Single().Arguments[0]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void A_request_that_ends_with_an_error_code_stops_the_flow_silently(int error)
    {
        var (rig, review) = Open(error);
        using var _ = rig;
        // Counted before the request, so that lines written during start-up are left out of the
        // check below.
        var lines = rig.World.Console.Lines.Count;

        rig.Core.RequestStoreReview();
        rig.Host.Frames(60);

        Assert.Equal(new[] { "RequestReviewFlow", "ReviewFlowRequested" }, Steps(review));
        // the game scene goes on writing its own lines; none is about the review or a failure
        Assert.DoesNotContain(rig.World.Console.Lines.Skip(lines),
            l => l.Level != Engine.Diagnostics.LogLevel.Info || l.Text.Contains("eview", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_request_while_the_first_runs_starts_a_flow_of_its_own()
    {
        var (rig, review) = Open();
        using var _ = rig;

        rig.Core.RequestStoreReview();
        // Five frames end before the first flow does, so the two flows overlap.
        rig.Host.Frames(5);
        rig.Core.RequestStoreReview();
        rig.Host.Frames(60);

        Assert.Equal(2, review.Journal.Named("RequestReviewFlow").Count);
        var launches = review.Journal.Named("LaunchReviewFlow").Select(e => e.Arguments[0]).ToArray();
        Assert.Equal(2, launches.Length);
        // Different arguments show that each launch carries the review info of its own request.
        Assert.NotEqual(launches[0], launches[1]);
    }
}
