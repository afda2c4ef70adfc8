namespace TestSupport.Seeding;

internal enum SeedKind
{
    /// <summary>Values: app version, bundle id, event time, name, value, idfa, idfv, platform, location.</summary>
    Event,

    /// <summary>Values: app version, bundle id, event time, network, placement, revenue, idfa, idfv, platform, location.</summary>
    Revenue,

    /// <summary>Values: bundle id, language, game id or null.</summary>
    AdRequest,

    /// <summary>Values: kind, game id, app bundle id, ad format, creatives.</summary>
    TrackerHit,

    /// <summary>Values: device, app, source, name, detail, revenue or null, currency, at.</summary>
    Traffic,
}
