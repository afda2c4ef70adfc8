namespace Backend.Storage;

/// <summary>One record of what an outside SDK sent.</summary>
public sealed record NewTraffic(string Source, string Name, string Detail, double? Revenue, string Currency, DateTimeOffset At);
