using Engine.Core;
using Platform.Common;
using Platform.Settings;

namespace Platform.Review;

/// <summary>
/// The store's review service of a desktop run. A request ends after a short delay with the run's
/// error code; a launch opens a small rating sheet over the game that the player rates or
/// dismisses. The launch completes once the sheet is up, and its outcome is not told to the app.
/// </summary>
public sealed class StoreReviewStandIn : IStoreReview
{
    private readonly PlatformScheduler scheduler;
    private readonly PlatformUplink? uplink;
    private long next;

    public StoreReviewStandIn(World world, PlatformSettings settings, PlatformUplink? uplink = null)
    {
        Settings = settings;
        this.uplink = uplink;
        scheduler = PlatformScheduler.Of(world);
        Journal = new Journal(world.Clock);
    }

    public PlatformSettings Settings { get; set; }

    public Journal Journal { get; }

    /// <summary>The rating sheet is on screen.</summary>
    public bool SheetOpen { get; private set; }

    /// <summary>The stars of the last rating; none when dismissed or not rated yet.</summary>
    public int? LastRating { get; private set; }

    public int Requests { get; private set; }

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        Journal.Call("RequestReviewFlow");
        Requests++;
        var op = new ReviewOperation<ReviewInfo>();
        var error = (ReviewErrorCode)Settings.ReviewError;
        uplink?.Add("review", "request", error == ReviewErrorCode.NoError ? "granted" : $"error {(int)error}");
        scheduler.After(Settings.ReviewSeconds, () =>
        {
            Journal.Event("ReviewFlowRequested", (int)error);
            op.Complete(error, error == ReviewErrorCode.NoError ? new ReviewInfo(++next) : null);
        });
        return op;
    }

    public ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info)
    {
        Journal.Call("LaunchReviewFlow", info?.Id);
        var op = new ReviewOperation<bool>();
        if (info is null || info.Used)
        {
            // the store refuses a flow it did not grant, or one granted for an earlier launch
            scheduler.After(0, () => op.Complete(ReviewErrorCode.InvalidRequest, false));
            return op;
        }
        info.Used = true;
        scheduler.After(Settings.ReviewSeconds, () =>
        {
            // a phone shows one sheet at a time; a second launch while one is up shows nothing new
            if (!SheetOpen)
            {
                SheetOpen = true;
                Journal.Event("RatingSheetShown");
            }
            op.Complete(ReviewErrorCode.NoError, false);
        });
        return op;
    }

    /// <summary>The player gives 1 to 5 stars on the sheet.</summary>
    public bool Rate(int stars)
    {
        if (!SheetOpen || stars is < 1 or > 5) return false;
        SheetOpen = false;
        LastRating = stars;
        Journal.Event("Rated", stars);
        uplink?.Add("review", "rated", stars + " stars");
        return true;
    }

    /// <summary>The player closes the sheet without rating.</summary>
    public bool Dismiss()
    {
        if (!SheetOpen) return false;
        SheetOpen = false;
        Journal.Event("RatingDismissed");
        uplink?.Add("review", "dismissed");
        return true;
    }
}
