namespace Backend.Storage.Writing;

/// <summary>What a batch column holds: each value is a string, a whole number (long) or a fraction (double), or null.</summary>
public enum BatchType
{
    Text,
    Integer,
    Real,
}
