using Platform.Review;
using Platform.Settings;

namespace Platform.Tests.Review;

public sealed class StoreReviewStandInTests
{
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(-42, false)]
    public void A_review_request_ends_after_its_latency_with_the_runs_error_code(int error, bool granted)
    {
        using var s = new StandIns(new PlatformSettings { ReviewError = error, ReviewSeconds = 0.3 });
        var op = s.Review.RequestReviewFlow();
        // With a latency of 0.3 s, 0.25 s must leave the request pending and a further 0.1 s, 0.35
        // s in all, must finish it.
        s.Host.Seconds(0.25);
        Assert.False(op.IsDone);
        s.Host.Seconds(0.1);
        Assert.True(op.IsDone);
        Assert.Equal(error, (int)op.Error);
        Assert.Equal(granted, op.Result is not null);
    }

    [Fact]
    public void Launching_shows_the_rating_sheet_which_the_player_rates_with_a_star()
    {
        using var s = new StandIns();
        var sheet = s.World.FindFirst<RatingSheet>()!;
        var request = s.Review.RequestReviewFlow();
        Assert.True(s.Host.Until(() => request.IsDone, 100));
        var launch = s.Review.LaunchReviewFlow(request.Result!);
        Assert.True(s.Host.Until(() => launch.IsDone, 100));
        Assert.Equal(ReviewErrorCode.NoError, launch.Error);
        s.Host.Frame();
        Assert.True(sheet.sheet!.IsActiveInTree);

        s.Tap(sheet.Star(4));
        Assert.Equal(4, s.Review.LastRating);
        s.Host.Frame();
        Assert.False(sheet.sheet.IsActiveInTree);

        // The first launch used up this request's result, so launching with it again must fail and
        // leave the sheet closed.
        var again = s.Review.LaunchReviewFlow(request.Result!);
        Assert.True(s.Host.Until(() => again.IsDone, 100));
        Assert.Equal(ReviewErrorCode.InvalidRequest, again.Error);
        Assert.False(s.Review.SheetOpen);
    }

    [Fact]
    public void Not_now_dismisses_the_sheet_without_a_rating()
    {
        using var s = new StandIns();
        var sheet = s.World.FindFirst<RatingSheet>()!;
        var request = s.Review.RequestReviewFlow();
        s.Host.Until(() => request.IsDone, 100);
        s.Review.LaunchReviewFlow(request.Result!);
        // The launch is not awaited, so this half second must bring the sheet up before the tap.
        s.Host.Seconds(0.5);
        s.Tap(sheet.sheet!.FindChild("Card/NotNow")!);
        Assert.False(s.Review.SheetOpen);
        Assert.Null(s.Review.LastRating);
    }
}
