/*
 * Holds one level's funnel counts; DropOff is null without starters.
 */
namespace Backend.Dashboard.Answers;

public sealed record FunnelLevel(int Level, long Started, long Completed, long Failed, double? DropOff, double? MedianAttempts);
