namespace Backend.Storage;

/// <summary>The store cannot be opened or upgraded; the message says which store and why, never with a password.</summary>
public sealed class StoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
