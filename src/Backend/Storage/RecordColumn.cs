using Backend.Storage.Writing;

namespace Backend.Storage;

/// <summary>A column of a record table and how a record of type <typeparamref name="T"/> fills it.</summary>
public sealed record RecordColumn<T>(string Name, BatchType Type, Func<T, object?> Value, bool Nullable = false);
