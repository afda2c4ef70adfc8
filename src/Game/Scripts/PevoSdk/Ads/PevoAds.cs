using Engine.Core;
using Engine.Rendering;
using Engine.Sequences;
using Engine.Video;
using PevoSdk.Ads;

namespace PevoSdk;

/// <summary>
/// The front of the maker's own cross-promotion network. It keeps one ad prepared in the
/// background (description, icon, end-card video, main video, both players primed) and opens the
/// full-screen card for it on request. Any failure starts the preparation over from the ad
/// request, waiting 3 s longer each time in a row.
/// </summary>
public class PevoAds : Component
{
    public const string CardTemplatePath = "Pevo/PevoAdsCard";
    public const string InterstitialCardName = "Pevo Interstitial Ad";
    public const string RewardedCardName = "Pevo Rewarded Ad";

    // each failure in a row waits this much longer before the next ad request
    private const float RetryStep = 3f;

    public static PevoAds? instance;
    private static AdCard? sample;
    private static Placement? pevoAdsTransform;
    private static Action? openInterstitialCallback;
    private static Action? closeInterstitialCallback;
    private static Action? openRewardedCallback;
    private static Action? closeRewardedCallback;
    private static VideoPlayer? videoPlayer;
    private static VideoPlayer? cardPlayer;
    private static bool adReady;
    private static float loadDelay;
    private static AdCard? currentAdCard;
    private static AdData? adData;
    private static Sprite? icon;
    private static List<PixelTexture>? gifTextures;
    private static List<float>? gifDelays;
    private static PixelTexture? preparedVideoTexture;
    private static PixelTexture? preparedCardTexture;

    /// <summary>
    /// The first live instance wins: a later one destroys its whole owner object, while an instance
    /// that is no longer live is replaced.
    /// </summary>
    protected override void OnCreated()
    {
        if (instance.IsLive())
        {
            Owner.Destroy();
            return;
        }
        instance = this;
        Owner.SurviveSceneChanges();
    }

    // the card's template takes tens of milliseconds to build: it is built beside the loop while
    // the startup runs, so that the frame that sets the network up does not pay for it
    protected override void OnFirstFrame()
    {
        if (ReferenceEquals(instance, this) && PevoCore.instance?.GetConfigData() is { usePevoAds: true })
            World.Resources.PrepareTemplate(CardTemplatePath);
    }

    public void Initialize()
    {
        sample = World.Resources.Load<SceneObject>(CardTemplatePath)?.Get<AdCard>();
        if (sample is null) AdCoreUtility.ConsoleLog($"The card template {CardTemplatePath} is missing: no card can be shown.");
        // Both players have to exist before LoadNextAd, because the preparation steps use them
        // without a null check. They are shared by successive ads.
        videoPlayer = Owner.Add(new VideoPlayer { autoPlay = false, looping = false });
        cardPlayer = Owner.Add(new VideoPlayer { autoPlay = false, looping = true });
        pevoAdsTransform = Placement;
        LoadNextAd();
        AdCoreUtility.ConsoleLog("Initialized.");
    }

    public static bool ShowInterstitial() => Show(rewarded: false);

    public static bool ShowInterstitial(Action? openCallback, Action? closeCallback)
    {
        // A refused interstitial still runs the close callback at once, so a caller that continues
        // from it is not left waiting. The open callback does not run, and callbacks stored
        // earlier are untouched.
        if (!CanShow(rewarded: false))
        {
            Guarded(closeCallback, "close");
            return false;
        }
        openInterstitialCallback = openCallback;
        closeInterstitialCallback = closeCallback;
        return Show(rewarded: false);
    }

    public static bool ShowRewarded() => Show(rewarded: true);

    /// <summary>
    /// Unlike the interstitial overload, a refused show does not run the close callback; the caller
    /// learns of it from the false result.
    /// </summary>
    public static bool ShowRewarded(Action? openCallback, Action? closeCallback)
    {
        openRewardedCallback = openCallback;
        closeRewardedCallback = closeCallback;
        return ShowRewarded();
    }

    public static Sprite? GetIcon() => icon;

    public static List<PixelTexture>? GetGifTextures() => gifTextures;

    public static List<float>? GetGifDelays() => gifDelays;

    public static AdData? GetAdData() => adData;

    public static VideoPlayer? GetVideoPlayer() => videoPlayer;

    public static VideoPlayer? GetEndCardPlayer() => cardPlayer;

    private static void LoadNextAd() =>
        instance.LiveOrNone()?.StartSequence(AdCoreUtility.LoadAd(loadDelay, JsonSuccess, JsonFail));

    private static void JsonSuccess(AdData adDataResult)
    {
        // Stored before the next step starts, since the later steps read the end-card and video
        // links from this field.
        adData = adDataResult;
        instance.LiveOrNone()?.StartSequence(AdCoreUtility.LoadIcon(adData.icon, IconSuccess, IconFail));
    }

    private static void JsonFail() => Failed("pevoads_jsonFailed");

    private static void IconSuccess(Sprite sprite)
    {
        icon = sprite;
        instance.LiveOrNone()?.StartSequence(AdCoreUtility.LoadCard(adData?.endCardLink, CardSuccess, CardFail));
    }

    private static void IconFail() => Failed("pevoads_iconFailed");

    private static void CardSuccess(string path) => instance.LiveOrNone()?.StartSequence(PrepareEndCardPlayer(path));

    private static void CardFail() => Failed("pevoads_gifFailed");

    private static void VideoSuccess(string path) => instance.LiveOrNone()?.StartSequence(PrepareVideo(path));

    private static void VideoFail() => Failed("pevoads_videoFailed");

    private static IEnumerator<Wait> PrepareEndCardPlayer(string path) =>
        PrepareOn(cardPlayer!, preparedCardTexture = CardTexture(EndCard.TextureSide, EndCard.TextureSide, "promo end card"), path, CardFail,
            () => instance.LiveOrNone()?.StartSequence(AdCoreUtility.LoadVideo(adData?.videoLink, VideoSuccess, VideoFail)));

    // the delay starts over only once the whole ad is ready: a video that downloads but cannot be
    // played is a failure like any other, or a broken file would be asked for again every 3 s for ever
    private static IEnumerator<Wait> PrepareVideo(string path) => PrepareOn(videoPlayer!, preparedVideoTexture = CardTexture(Video.TextureWidth, Video.TextureHeight, "promo video"), path, VideoFail, () =>
    {
        loadDelay = 0;
        adReady = true;
    });

    // a video its player cannot play fails its step like a failed download
    private static IEnumerator<Wait> PrepareOn(VideoPlayer player, PixelTexture target, string path, Action fail, Action prepared)
    {
        var failed = false;
        void OnFailed(VideoPlayer _, string __) => failed = true;
        player.Failed += OnFailed;
        // prepared into the texture the card will show, the first picture is in it when the card opens:
        // the decoders do not start over at the card's size in that frame, and nothing large is made there
        player.outputTexture = target;
        player.url = path;
        player.Prepare();
        try
        {
            yield return Wait.Until(() => player.IsPrepared || failed);
        }
        finally
        {
            player.Failed -= OnFailed;
        }
        if (failed)
        {
            // left in the cache it would be a hit on every attempt, and fail every time
            AdCoreUtility.RemoveCached(path);
            fail();
        }
        else prepared();
    }

    // each ad gets textures of its own, made while it is prepared rather than in the frame its card opens
    private static PixelTexture CardTexture(int width, int height, string name) => new(width, height) { Name = name };

    /// <summary>
    /// The texture made for the main video (or the end card) of the ad prepared now, once: the card
    /// that shows the ad takes it; none when it has been taken or no ad was prepared.
    /// </summary>
    internal static PixelTexture? TakePreparedTexture(bool endCard)
    {
        ref var kept = ref endCard ? ref preparedCardTexture : ref preparedVideoTexture;
        var texture = kept;
        kept = null;
        return texture;
    }

    /// <summary>
    /// Offline failures send no event but still lengthen the delay and retry. The delay has to grow
    /// before LoadNextAd reads it.
    /// </summary>
    private static void Failed(string eventName)
    {
        if (IsOnline()) SendEvent(eventName);
        loadDelay += RetryStep;
        RemoveReferences();
        LoadNextAd();
    }

    private static bool CanShow(bool rewarded)
    {
        // Being offline refuses quietly; the unavailable event is sent only when the network is
        // reachable but the ad or the template is missing.
        if (!IsOnline()) return false;
        if (adReady && sample is not null) return true;
        SendEvent(rewarded ? "pevoads_rw_unavailable" : "pevoads_inter_unavailable");
        return false;
    }

    private static bool Show(bool rewarded)
    {
        var self = instance.LiveOrNone();
        if (self is null || !CanShow(rewarded)) return false;
        var copy = self.World.CopyTemplate(sample!.Owner, pevoAdsTransform?.Owner ?? self.Owner);
        copy.Name = rewarded ? RewardedCardName : InterstitialCardName;
        currentAdCard = copy.Get<AdCard>()!;
        if (rewarded) currentAdCard.ShowAd(true, RewardedOpened, RewardedClosed);
        else currentAdCard.ShowAd(false, InterstitialOpened, InterstitialClosed);
        // Each prepared ad serves one card. Readiness returns only when PrepareVideo completes for
        // the next ad.
        adReady = false;
        return true;
    }

    private static void InterstitialOpened() => Guarded(Take(ref openInterstitialCallback), "open");

    private static void InterstitialClosed() => Closed(Take(ref closeInterstitialCallback));

    private static void RewardedOpened() => Guarded(Take(ref openRewardedCallback), "open");

    private static void RewardedClosed() => Closed(Take(ref closeRewardedCallback));

    /// <summary>
    /// The closing time is recorded before the game's callback runs, so the callback already sees
    /// it. Guarded swallows an exception from that callback, so the next ad is loaded even when the
    /// game's code throws.
    /// </summary>
    private static void Closed(Action? callback)
    {
        var world = instance.LiveOrNone()?.World;
        RemoveReferences();
        if (world is not null) Advertisements.lastAdShowTime = world.Clock.Wall.Now;
        Guarded(callback, "close");
        LoadNextAd();
    }

    /// <summary>
    /// Clears what belongs to the current ad and stops the players for reuse. The retry delay,
    /// readiness and pending callbacks are left to their own steps.
    /// </summary>
    private static void RemoveReferences()
    {
        currentAdCard = null;
        adData = null;
        icon = null;
        if (videoPlayer.IsLive()) videoPlayer!.Stop();
        if (cardPlayer.IsLive()) cardPlayer!.Stop();
    }

    // cleared before it runs, so a callback that asks for the next card keeps what it hands over
    private static Action? Take(ref Action? pending)
    {
        var callback = pending;
        pending = null;
        return callback;
    }

    private static void Guarded(Action? callback, string what)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            instance.LiveOrNone()?.Console.Error($"[PevoAds] The {what} callback failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private static void SendEvent(string name)
    {
        Analytics.LogFirebaseEvent(name);
        EventTracker.LogEvent(name, "");
    }

    /// <summary>
    /// No live instance counts as offline, so nothing can be shown without one.
    /// </summary>
    private static bool IsOnline() => instance.LiveOrNone()?.World.Network.IsReachable ?? false;

    // what the card and the tests read of the preparation
    internal static bool IsAdReady => adReady;

    internal static float LoadDelay => loadDelay;

    internal static AdCard? CurrentAdCard => currentAdCard;

    [SdkStateReset]
    internal static void ResetState()
    {
        instance = null;
        sample = null;
        pevoAdsTransform = null;
        openInterstitialCallback = null;
        closeInterstitialCallback = null;
        openRewardedCallback = null;
        closeRewardedCallback = null;
        videoPlayer = null;
        cardPlayer = null;
        adReady = false;
        loadDelay = 0;
        currentAdCard = null;
        adData = null;
        icon = null;
        gifTextures = null;
        gifDelays = null;
        preparedVideoTexture = null;
        preparedCardTexture = null;
    }
}
