namespace Platform.Common;

/// <summary>One line of a stand-in's journal: a call it received or an event it raised.</summary>
public sealed record JournalEntry(double RealTime, JournalKind Kind, string Name, IReadOnlyList<string> Arguments)
{
    public override string ToString() =>
        $"{RealTime:0.000} {(Kind == JournalKind.Call ? "call" : "event")} {Name}({string.Join(", ", Arguments)})";
}
