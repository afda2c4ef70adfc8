namespace Game.Content;

/// <summary>What one run of the program is set up with (from the command line).</summary>
public sealed record WorldSettings
{
    /// <summary>The writable folder for the player record, preferences and caches.</summary>
    public string PersistentFolder { get; init; } = DefaultDataPath();

    /// <summary>The folder (or URL) of the shipped read-only data files; none = the app's own.</summary>
    public string? BuiltInFolder { get; init; }

    public int? Seed { get; init; }

    public bool Offline { get; init; }

    public string? LogPath { get; init; }

    /// <summary>Base URL of the stand-in servers (ads, events, geocoding, remote values).</summary>
    public string? ServerUrl { get; init; }

    /// <summary>A configuration that stands in for the shipped "Pevo/ConfigData" asset for this run; none = the asset.</summary>
    public PevoSdk.ConfigData? SdkConfig { get; init; }

    public bool EchoConsole { get; init; } = true;

    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    public static string DefaultDataPath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "sugarcarve");
}
