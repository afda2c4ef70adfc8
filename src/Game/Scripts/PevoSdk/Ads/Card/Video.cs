using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Engine.Video;

namespace PevoSdk.Ads;

/// <summary>The main video with its mute button; it plays through the network's shared main player.</summary>
public class Video : Element
{
    public const int TextureWidth = 1080;
    public const int TextureHeight = 1920;

    public Sprite? sound_on;
    public Sprite? sound_off;
    public CanvasGroup? background;
    private VideoPlayer? videoPlayer;
    private UiRawImage? rawImage;
    private UiButton? muteButton;
    private UiImage? muteIcon;

    public override void Init()
    {
        base.Init();
        // the ad's own texture, made and filled with its first picture while it was prepared
        var texture = PevoAds.TakePreparedTexture(endCard: false) ?? new PixelTexture(TextureWidth, TextureHeight) { Name = "promo video" };
        videoPlayer = PevoAds.GetVideoPlayer();
        if (videoPlayer is not null)
        {
            videoPlayer.outputTexture = texture;
            // every card starts with its sound on, whatever the last one was left at
            videoPlayer.SetTrackMuted(0, false);
        }
        rawImage = GetInSubtree<UiRawImage>(includeInactive: true);
        rawImage?.texture = texture;
        muteButton = GetInSubtree<UiButton>(includeInactive: true);
        muteButton?.onClick.AddListener(MuteClickEvent);
        muteIcon = muteButton is { Owner.Children.Count: > 0 } b ? b.Owner.Children[0].Get<UiImage>() : null;
    }

    public override void Show(float delay)
    {
        base.Show(delay);
        Element.SetVisible(background, true);
        videoPlayer?.Play();
    }

    public override void Hide()
    {
        base.Hide();
        Element.SetVisible(background, false);
        if (videoPlayer is { IsPlaying: true }) videoPlayer.Stop();
    }

    public void MuteClickEvent()
    {
        if (videoPlayer is null) return;
        if (videoPlayer.IsTrackMuted(0))
        {
            muteIcon?.sprite = sound_on;
            videoPlayer.SetTrackMuted(0, false);
        }
        else
        {
            muteIcon?.sprite = sound_off;
            videoPlayer.SetTrackMuted(0, true);
        }
    }

    public float GetVideoLength() => (float)(videoPlayer?.Length ?? 0);

    /// <summary>Stops the player and lets go of the picture; a second call only stops the player again.</summary>
    public void StopVideo()
    {
        videoPlayer?.Stop();
        if (videoPlayer?.outputTexture is { } texture)
        {
            videoPlayer.outputTexture = null;
            World.GetService<TextureCache>()?.Release(texture);
        }
        if (rawImage.IsLive())
        {
            rawImage!.texture = null;
            rawImage.Destroy();
        }
        rawImage = null;
    }

    // what the tests read of the element
    internal UiImage? MuteIcon => muteIcon;

    internal UiRawImage? RawImage => rawImage;
}
