using System.Globalization;
using Engine.Timing;

namespace Platform.Common;

/// <summary>
/// What one stand-in was asked and what it answered, in order, with the real time of each. Tests
/// read it; the debugger screen shows its tail. Safe from any thread, since the remote
/// configuration's preparation runs on a worker thread.
/// </summary>
public sealed class Journal
{
    private readonly FrameClock clock;
    private readonly Queue<JournalEntry> entries = new();
    private readonly object gate = new();

    public Journal(FrameClock clock) => this.clock = clock;

    /// <summary>Most entries kept; a long run drops the oldest.</summary>
    public int Capacity { get; init; } = 5000;

    public void Call(string name, params object?[] arguments) => Add(JournalKind.Call, name, arguments);

    public void Event(string name, params object?[] arguments) => Add(JournalKind.Event, name, arguments);

    private void Add(JournalKind kind, string name, object?[] arguments)
    {
        var texts = new string[arguments.Length];
        for (var i = 0; i < arguments.Length; i++) texts[i] = Format(arguments[i]);
        var entry = new JournalEntry(clock.RealTime, kind, name, texts);
        lock (gate)
        {
            if (entries.Count >= Capacity) entries.Dequeue();
            entries.Enqueue(entry);
        }
    }

    /// <summary>A copy of the entries so far.</summary>
    public IReadOnlyList<JournalEntry> Entries
    {
        get
        {
            lock (gate) return entries.ToArray();
        }
    }

    /// <summary>The names of the entries of one kind, in order.</summary>
    public IReadOnlyList<string> Names(JournalKind kind)
    {
        lock (gate) return entries.Where(e => e.Kind == kind).Select(e => e.Name).ToArray();
    }

    public IReadOnlyList<JournalEntry> Named(string name)
    {
        lock (gate) return entries.Where(e => e.Name == name).ToArray();
    }

    public JournalEntry? Last(string name)
    {
        lock (gate) return entries.LastOrDefault(e => e.Name == name);
    }

    private static string Format(object? value) => value switch
    {
        null => "none",
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
