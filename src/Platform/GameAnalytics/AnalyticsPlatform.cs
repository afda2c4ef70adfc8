namespace Platform.GameAnalytics;

/// <summary>A platform the game analytics settings hold keys for.</summary>
public enum AnalyticsPlatform
{
    Android,
    Ios,
}
