namespace Backend.Storage;

/// <summary>How many traffic records one outside SDK has sent.</summary>
public sealed record TrafficCount(string Source, long Records);
