namespace Platform.Mediation;

/// <summary>Where one ad unit of the stand-in stands, for its debugger screen and for tests.</summary>
public enum AdUnitPhase
{
    Idle,
    Loading,
    Ready,
    Showing,
    Failed,
}

/// <summary>One ad unit of one format as the stand-in keeps it.</summary>
public sealed class AdUnitState
{
    internal AdUnitState(string id, AdFormat format)
    {
        Id = id;
        Format = format;
    }

    public string Id { get; }

    public AdFormat Format { get; }

    public AdUnitPhase Phase { get; internal set; }

    /// <summary>The loaded ad, while one is ready or showing.</summary>
    public AdInfo? Ad { get; internal set; }

    /// <summary>The last event this unit raised, for the debugger screen ("loaded", "load failed 204", ...).</summary>
    public string LastEvent { get; internal set; } = "";

    public int Loads { get; internal set; }

    public int Impressions { get; internal set; }
}
