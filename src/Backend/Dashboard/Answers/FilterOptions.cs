namespace Backend.Dashboard.Answers;

/// <summary>The values each filter can take, from what has been stored.</summary>
public sealed record FilterOptions(IReadOnlyList<string> Apps, IReadOnlyList<string> Versions, IReadOnlyList<string> Countries, IReadOnlyList<string> Platforms);
