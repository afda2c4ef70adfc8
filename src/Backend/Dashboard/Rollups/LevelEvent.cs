/*
 * Reads a level number and its step out of a tracker event name, and answers null for a name of
 * another shape.
 */
using System.Globalization;

namespace Backend.Dashboard.Rollups;

/// <summary>The per-level tracker events: "level_07_started", "level_07_completed", "level_07_failed" (levels below 100).</summary>
public readonly record struct LevelEvent(int Level, LevelStep Step)
{
    public static LevelEvent? Parse(string name)
    {
        if (!name.StartsWith("level_", StringComparison.Ordinal)) return null;
        var rest = name.AsSpan(6);
        var underscore = rest.IndexOf('_');
        // Needs two digits or more and nothing but digits: "level_07_started" gives 7,
        // "level_7_started" has its underscore at 1 and gives null.
        if (underscore < 2 || !int.TryParse(rest[..underscore], NumberStyles.None, CultureInfo.InvariantCulture, out var level)) return null;
        LevelStep? step = rest[(underscore + 1)..] switch
        {
            "started" => LevelStep.Started,
            "completed" => LevelStep.Completed,
            "failed" => LevelStep.Failed,
            _ => null,
        };
        return step is { } s ? new LevelEvent(level, s) : null;
    }
}
