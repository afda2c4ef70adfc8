namespace Backend.Storage.Writing;

/// <summary>A column of the rows a <see cref="RowBatch"/> statement reads as its table "batch".</summary>
public sealed record BatchColumn(string Name, BatchType Type);
