namespace Backend.Storage.Rollups;

public sealed record RollupRow(string Bucket, string Key, long Count, double Sum);
