namespace Platform.Mediation;

/// <summary>The ad-information record that comes with an ad's events.</summary>
/// <param name="Revenue">What the impression earned, in US dollars; 0 before it was displayed.</param>
public sealed record AdInfo(string AdUnitId, AdFormat Format, string NetworkName, string Placement, string CreativeId, double Revenue);
