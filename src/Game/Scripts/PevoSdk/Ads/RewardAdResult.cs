namespace PevoSdk;

/// <summary>How a rewarded ad ended.</summary>
public enum RewardAdResult
{
    Skipped = 0,
    Reward = 1,
    Failed = 2,
}
