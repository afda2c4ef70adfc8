using Engine.Core;

namespace Platform.Mediation;

/// <summary>One created banner, as the drawn banner reads it.</summary>
public sealed class BannerState
{
    internal BannerState(AdUnitState unit, BannerPosition position)
    {
        Unit = unit;
        Position = position;
    }

    public AdUnitState Unit { get; }

    public BannerPosition Position { get; }

    /// <summary>Transparent until the SDK sets a colour.</summary>
    public Colour Background { get; internal set; } = new(0, 0, 0, 0);

    /// <summary>Between show and hide.</summary>
    public bool Visible { get; internal set; }

    /// <summary>An ad has loaded into the banner.</summary>
    public bool HasAd => Unit.Ad is not null;

    /// <summary>On screen: asked to show and holding an ad.</summary>
    public bool OnScreen => Visible && HasAd;

    internal bool ImpressionCounted;
}
