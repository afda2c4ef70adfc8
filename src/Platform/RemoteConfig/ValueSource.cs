namespace Platform.RemoteConfig;

/// <summary>Where a remote value's text came from.</summary>
public enum ValueSource
{
    /// <summary>Neither fetched nor a default: the text is empty.</summary>
    None,
    Default,

    /// <summary>The active fetched values.</summary>
    Fetched,
}
