namespace TestSupport.Seeding;

/// <summary>One made record, waiting in received order to be written; the kind says which table takes it.</summary>
internal sealed record SeedRecord(SeedKind Kind, DateTimeOffset ReceivedAt, string?[] Values);
