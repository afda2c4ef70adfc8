namespace Backend.Dashboard.Answers;

/// <summary>A share is null while its day has not come yet.</summary>
public sealed record RetentionCohort(string Day, long Devices, double? Day1, double? Day3, double? Day7);
