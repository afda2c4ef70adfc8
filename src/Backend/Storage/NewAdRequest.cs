namespace Backend.Storage;

/// <summary>An ad request and the game it was answered with; no game means the answer was "null".</summary>
public sealed record NewAdRequest(string BundleId, string Language, string? GameId);
