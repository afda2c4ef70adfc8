namespace Backend.Dashboard.Answers;

/// <summary>One country's or version's events, new devices and revenue.</summary>
public sealed record DimensionFigures(string Value, long Events, long NewDevices, double Revenue);
