namespace Backend.Storage;

/// <summary>An ad request and the game it was answered with; no game means the answer was "null".</summary>
public sealed record StoredAdRequest(long Id, string ReceivedAt, string BundleId, string Language, string? GameId);
