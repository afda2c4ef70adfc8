/*
 * Picks the per-level counter and first-time minute an event sets.
 */
namespace Backend.Dashboard.Rollups;

public enum LevelStep
{
    Started,
    Completed,
    Failed,
}
