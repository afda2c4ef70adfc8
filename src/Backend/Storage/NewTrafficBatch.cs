namespace Backend.Storage;

/// <summary>A batch of the outside SDKs' traffic from one device and app, in order.</summary>
public sealed record NewTrafficBatch(string Device, string App, IReadOnlyList<NewTraffic> Records);
