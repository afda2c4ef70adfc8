namespace Backend.Faults;

/// <summary>The faults in force per endpoint: standing ones from the settings, and ones switched on while running, optionally for the next N requests only.</summary>
public sealed class FaultBoard
{
    private sealed record Entry(FaultMode Mode, int? Remaining);

    private readonly Lock gate = new();
    private readonly Dictionary<string, Entry> entries = new(StringComparer.OrdinalIgnoreCase);

    public void Set(string target, FaultMode mode, int? count = null)
    {
        lock (gate)
        {
            entries[target] = new Entry(mode, count);
        }
    }

    public void Clear(string target)
    {
        lock (gate)
        {
            entries.Remove(target);
        }
    }

    public void ClearAll()
    {
        lock (gate)
        {
            entries.Clear();
        }
    }

    /// <summary>The fault for this request of the endpoint, if any; a counted fault is used up by it.</summary>
    public FaultMode? Take(string target)
    {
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
        lock (gate)
        {
            return entries.ToDictionary(
                e => e.Key,
                e => e.Value.Remaining is { } n ? $"{e.Value.Mode} (next {n})" : e.Value.Mode.ToString(),
                StringComparer.OrdinalIgnoreCase);
        }
    }
}
