namespace Backend.PlatformTraffic;

/// <summary>A batch of what the game's outside SDKs sent: which device and app, and the records in order.</summary>
public sealed record TrafficBatch(string Device, string App, IReadOnlyList<TrafficRecordDto> Records);
