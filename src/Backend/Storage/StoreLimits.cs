namespace Backend.Storage;

/// <summary>Rows the capped tables keep; the oldest go, in the same transaction, when more arrive.</summary>
public sealed record StoreLimits(long MaxTrafficRows, long MaxAdActivityRows);
