namespace Platform.RemoteConfig;

/// <summary>How the stand-in's fetches end.</summary>
public enum RemoteFetchMode
{
    /// <summary>A real request to the stand-in server's remote values.</summary>
    Server,

    /// <summary>Every fetch fails.</summary>
    Fail,

    /// <summary>Every fetch ends with its status still pending.</summary>
    Pending,
}
