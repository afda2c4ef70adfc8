namespace Backend.Dashboard.Answers;

/// <summary>Devices by the day they were first seen, and the share of them seen again 1, 3 and 7 days later.</summary>
public sealed record RetentionAnswer(string From, string To, IReadOnlyList<RetentionCohort> Cohorts);
