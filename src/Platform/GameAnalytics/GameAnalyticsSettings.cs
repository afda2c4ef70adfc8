namespace Platform.GameAnalytics;

/// <summary>
/// The game analytics SDK's own settings: a list of platforms and, at the same index, each one's
/// game key and secret key.
/// </summary>
public sealed class GameAnalyticsSettings
{
    public List<AnalyticsPlatform> Platforms { get; } = new();

    public List<string> GameKeys { get; } = new();

    public List<string> SecretKeys { get; } = new();

    public void Add(AnalyticsPlatform platform, string gameKey, string secretKey)
    {
        Platforms.Add(platform);
        GameKeys.Add(gameKey);
        SecretKeys.Add(secretKey);
    }

    /// <summary>The game key of the platform's entry; none when the settings do not list it.</summary>
    public string? GameKeyFor(AnalyticsPlatform platform)
    {
        var i = Platforms.IndexOf(platform);
        return i >= 0 && i < GameKeys.Count ? GameKeys[i] : null;
    }

    /// <summary>What a build ships with: Android only, with demo keys.</summary>
    public static GameAnalyticsSettings Default()
    {
        var settings = new GameAnalyticsSettings();
        settings.Add(AnalyticsPlatform.Android, "0c3f9a2e5b7d41e8a6f2c9d1b4e7a350", "demo-secret-not-for-production");
        return settings;
    }
}
