namespace App;

/// <summary>The options of the <c>run</c> command.</summary>
public sealed record RunOptions
{
    public bool Headless { get; init; }

    public long? Frames { get; init; }

    public float? Step { get; init; }

    public string? InputPath { get; init; }

    public string? RecordPath { get; init; }

    public string? DataDir { get; init; }

    public bool Offline { get; init; }

    /// <summary>Each frame first lets the world's outside work under way finish (within the host's limit).</summary>
    public bool Settle { get; init; }

    /// <summary>A window does not wait for the frame rate between frames.</summary>
    public bool Unpaced { get; init; }

    public int? Seed { get; init; }

    public string? Scene { get; init; }

    /// <summary>The scene the SDK's start-up opens when it is done (by index or name); the game scene when not given.</summary>
    public string? AfterStartup { get; init; }

    public string? LogPath { get; init; }

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public IReadOnlyList<(long Frame, string Path)> Screenshots { get; init; } = Array.Empty<(long, string)>();

    public string? ServerUrl { get; init; }

    /// <summary>Where the shipped read-only data files are: a folder, or a URL as on platforms that reach them only that way.</summary>
    public string? BuiltInData { get; init; }

    /// <summary>A JSON file of stand-in settings, applied before <see cref="PlatformSets"/>.</summary>
    public string? PlatformSettingsFile { get; init; }

    /// <summary>NAME=VALUE stand-in settings, in the order given.</summary>
    public IReadOnlyList<string> PlatformSets { get; init; } = Array.Empty<string>();

    /// <summary>Shorthand for attribution.advertisingId, applied last.</summary>
    public string? AdvertisingId { get; init; }

    /// <summary>A ConfigData file that replaces the shipped SDK configuration for this run.</summary>
    public string? SdkConfigPath { get; init; }
}
