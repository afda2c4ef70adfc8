namespace Platform.Mediation;

/// <summary>The interstitial or rewarded ad on screen, as the drawn ad reads it.</summary>
public sealed class FullScreenAd
{
    internal FullScreenAd(AdUnitState unit, AdInfo info, double shownAt, double closeAt, double? rewardAt)
    {
        Unit = unit;
        Info = info;
        ShownAt = shownAt;
        CloseAt = closeAt;
        RewardAt = rewardAt;
    }

    public AdUnitState Unit { get; }

    public AdFormat Format => Unit.Format;

    public AdInfo Info { get; }

    /// <summary>Real time the ad appeared.</summary>
    public double ShownAt { get; }

    /// <summary>Real time from which the close button shows.</summary>
    public double CloseAt { get; }

    /// <summary>Real time the reward is granted (rewarded ads only).</summary>
    public double? RewardAt { get; }

    public bool RewardGranted { get; internal set; }

    public bool Closed { get; internal set; }

    public int Clicks { get; internal set; }

    public bool CanClose(double realTime) => !Closed && realTime + 1e-9 >= CloseAt;
}
