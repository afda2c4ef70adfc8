namespace Backend.EventCollection;

/// <summary>The JSON body of a refusal because of one record: {"error":"...","bundle":"RevenueEventBundle","record":3}.</summary>
public sealed record RecordRefusal(string Error, string Bundle, int Record);
