namespace Platform.Mediation;

/// <summary>What a rewarded ad grants: a label and an amount, as set up on the mediation account.</summary>
public sealed record AdReward(string Label, int Amount);
