namespace Backend.Dashboard.Rollups;

/// <summary>A stored ad-revenue record as the rollups see it; an amount that could not be read counts as 0.</summary>
public sealed record TrackedRevenue(string Device, DateTimeOffset At, Dims Dims, string Network, string Placement, double Amount);
