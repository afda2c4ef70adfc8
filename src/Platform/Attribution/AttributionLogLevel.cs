namespace Platform.Attribution;

public enum AttributionLogLevel
{
    Verbose = 1,
    Debug = 2,
    Info = 3,
    Warn = 4,
    Error = 5,
    Assert = 6,

    /// <summary>Nothing at all; allowed only when the configuration permits it.</summary>
    Suppress = 7,
}
