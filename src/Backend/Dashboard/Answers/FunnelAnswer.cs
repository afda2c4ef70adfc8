namespace Backend.Dashboard.Answers;

/// <summary>
/// Per level, the devices whose first start, first completion and first failure of it fell in the range; the drop-off
/// is the share of a level's starters that did not start the next one.
/// </summary>
public sealed record FunnelAnswer(string From, string To, string Grain, IReadOnlyList<FunnelLevel> Levels);
