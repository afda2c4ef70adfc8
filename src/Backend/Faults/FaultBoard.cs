using Backend.Storage;

namespace Backend.Faults;

/// <summary>
/// The faults in force per endpoint: standing ones from the settings, and ones switched on while running, optionally for
/// the next N requests only. Standing faults are the instance's own; with a store that several instances share, the
/// switched ones live in the store, so a switch set through any instance applies to all and a counted one is used up
/// once across them.
/// </summary>
public sealed class FaultBoard
{
    private sealed record Entry(FaultMode Mode, int? Remaining);

    private readonly Lock gate = new();
    private readonly Dictionary<string, Entry> entries = new(StringComparer.OrdinalIgnoreCase);
    private ISharedSwitches? shared;
    private int slowDelayMs = 3000;

    /// <summary>From now on, switches are set in and taken from the shared store; standing faults set before stay here.</summary>
    public FaultBoard ShareThrough(ISharedSwitches? switches, int defaultSlowMs)
    {
        shared = switches;
        slowDelayMs = defaultSlowMs;
        return this;
    }

    public void Set(string target, FaultMode mode, int? count = null)
    {
        if (shared is not null)
        {
            shared.Set(target, mode.ToString(), count);
            return;
        }
        lock (gate)
        {
            entries[target] = new Entry(mode, count);
        }
    }

    public void Clear(string target)
    {
        shared?.Clear(target);
        lock (gate)
        {
            entries.Remove(target);
        }
    }

    public void ClearAll()
    {
        shared?.ClearAll();
        lock (gate)
        {
            entries.Clear();
        }
    }

    /// <summary>The fault for this request of the endpoint, if any; a counted fault is used up by it.</summary>
    public FaultMode? Take(string target)
    {
        if (shared?.Take(target) is { } text && FaultMode.TryParse(text, slowDelayMs, out var switched))
        {
            return switched;
        }
        lock (gate)
        {
            if (!entries.TryGetValue(target, out var entry))
            {
                return null;
            }
            if (entry.Remaining is { } left)
            {
                if (left <= 1)
                {
                    entries.Remove(target);
                }
                else
                {
                    entries[target] = entry with { Remaining = left - 1 };
                }
            }
            return entry.Mode;
        }
    }

    public IReadOnlyDictionary<string, string> Snapshot()
    {
        Dictionary<string, string> snapshot;
        lock (gate)
        {
            snapshot = entries.ToDictionary(
                e => e.Key,
                e => e.Value.Remaining is { } n ? $"{e.Value.Mode} (next {n})" : e.Value.Mode.ToString(),
                StringComparer.OrdinalIgnoreCase);
        }
        foreach (var (target, (mode, remaining)) in shared?.All() ?? new Dictionary<string, (string, int?)>())
        {
            snapshot[target] = remaining is { } n ? $"{mode} (next {n})" : mode;
        }
        return snapshot;
    }
}
