namespace Backend.Dashboard.Answers;

/// <summary>A page of raw records, newest first; <see cref="Next"/> is the cursor of the page after it, null at the end.</summary>
public sealed record RecordPage(string Kind, IReadOnlyList<string> Columns, IReadOnlyList<string?[]> Rows, string? Next);
