namespace Platform.RemoteConfig;

/// <summary>
/// The remote configuration's default instance. Its tasks complete on worker threads, as the real
/// service's do; attach main-thread work with <see cref="MainThreadTasks.ContinueOnMainThread"/>.
/// </summary>
public interface IRemoteConfig
{
    /// <summary>Values answered for keys the active fetch does not hold.</summary>
    Task SetDefaultsAsync(IDictionary<string, object> defaults);

    /// <summary>Fetches the server's values (not yet active); <paramref name="cacheExpiration"/> zero always asks the server.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Fetches and makes the values active; true when new values were activated.</summary>
    Task<bool> FetchAndActivateAsync();

    /// <summary>Makes the last fetched values active; true when there were new ones.</summary>
    Task<bool> ActivateAsync();

    LastFetchStatus LastFetchStatus { get; }

    /// <summary>The active value for <paramref name="key"/>, else its default, else empty text.</summary>
    ConfigValue GetValue(string key);

    /// <summary>Every current value (active and defaults), by key in ordinal order.</summary>
    IReadOnlyList<KeyValuePair<string, ConfigValue>> AllValues { get; }
}
