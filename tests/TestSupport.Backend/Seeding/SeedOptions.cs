namespace TestSupport.Seeding;

/// <summary>What to make: how many devices over how many days, ending when, from which random seed.</summary>
public sealed record SeedOptions(string DataFolder, int Devices, int Days, DateTimeOffset End, int Seed, int TrafficRows);
