namespace Backend.Dashboard.Rollups;

/// <summary>A stored game event as the rollups see it: its device, when it happened and what it was.</summary>
public sealed record TrackedEvent(string Device, DateTimeOffset At, Dims Dims, string Name, string Value);
