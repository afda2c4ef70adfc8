using Engine.Core;
using Engine.Rendering;

namespace Platform.Haptics;

/// <summary>
/// Shows each haptic pulse as a faint warm glow along the four screen edges that fades out within
/// a fraction of a second. It draws over the finished frame and never moves the camera.
/// </summary>
public sealed class HapticsCue : Component, IScreenOverlay
{
    /// <summary>How long one flash lasts, in seconds of real time.</summary>
    public const float FlashSeconds = 0.12f;

    /// <summary>Opacity of the glow right after a pulse.</summary>
    public const float PeakOpacity = 0.28f;

    public HapticsStandIn? haptics;

    /// <summary>Width of the glow band as a share of the shorter screen side.</summary>
    public float bandShare = 0.035f;

    /// <summary>The glow's opacity at <paramref name="realTime"/>: the peak at the pulse, fading to 0.</summary>
    public float Intensity(double realTime)
    {
        if (haptics is null) return 0f;
        var since = realTime - haptics.LastPulseRealTime;
        if (!(since >= 0) || since >= FlashSeconds) return 0f;
        return PeakOpacity * (float)(1.0 - since / FlashSeconds);
    }

    public void DrawOverlay(int screenWidth, int screenHeight)
    {
        var opacity = Intensity(Clock.RealTime);
        if (opacity <= 0f) return;
        var band = Math.Max(4, (int)(Math.Min(screenWidth, screenHeight) * bandShare));
        var glow = Colour.FromBytes(255, 236, 200).WithAlpha(opacity);
        var clear = glow.WithAlpha(0f);
        OverlayPainter.VerticalGradient(0, 0, screenWidth, band, glow, clear);
        OverlayPainter.VerticalGradient(0, screenHeight - band, screenWidth, band, clear, glow);
        OverlayPainter.HorizontalGradient(0, 0, band, screenHeight, glow, clear);
        OverlayPainter.HorizontalGradient(screenWidth - band, 0, band, screenHeight, clear, glow);
    }
}
