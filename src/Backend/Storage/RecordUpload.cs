namespace Backend.Storage;

/// <summary>The records of one upload, stored whole or not at all; each bundle's TimeOfSend is kept with its records.</summary>
public sealed record RecordUpload(
    IReadOnlyList<NewGameEvent> Events,
    string EventsTimeOfSend,
    IReadOnlyList<NewRevenueEvent> Revenue,
    string RevenueTimeOfSend)
{
    public int RecordCount => Events.Count + Revenue.Count;
}
