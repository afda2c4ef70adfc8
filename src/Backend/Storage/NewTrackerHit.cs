namespace Backend.Storage;

/// <summary>A request of an impression or click tracker URL (<see cref="StoredTrackerHit.Impression"/> or <see cref="StoredTrackerHit.Click"/>).</summary>
public sealed record NewTrackerHit(string Kind, string GameId, string AppBundleId, string AdFormat, string Creatives);
