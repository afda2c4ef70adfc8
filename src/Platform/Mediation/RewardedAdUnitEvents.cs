namespace Platform.Mediation;

/// <summary>The rewarded format's events: those of every format plus the reward.</summary>
public sealed class RewardedAdUnitEvents : AdUnitEvents
{
    public event Action<string, AdReward, AdInfo>? RewardReceived;

    internal void RaiseRewardReceived(string unit, AdReward reward, AdInfo info) => RewardReceived?.Invoke(unit, reward, info);
}
