namespace PromoMedia;

/// <summary>
/// The size and length of each kind of clip, as the catalogue's files have them. The trailer runs 8 s,
/// longer than the card's 5 s countdown, so an interstitial offers its skip button before it ends.
/// </summary>
internal sealed record ClipFormat(int Width, int Height, int Frames)
{
    public const int FramesPerSecond = 24;

    public static ClipFormat Of(ClipKind kind) => kind switch
    {
        ClipKind.Trailer => new ClipFormat(360, 640, 8 * FramesPerSecond),
        ClipKind.EndCard => new ClipFormat(360, 360, 3 * FramesPerSecond),
        _ => new ClipFormat(256, 256, 1),
    };
}
