/*
 * Shows one cross-promotion ad and carries it from video to end card to close. ShowAd is the
 * entry: it fits the layout, lets Initialize find and wire the widgets, runs the open callbacks,
 * then starts two sequences side by side, StartAd for the countdown and SendImpressionEvent for
 * the reporting. The video's end, its failure and the skip button all lead to OpenEndCard, which
 * brings up the close button. CloseClick then starts CloseCardWithDelay, which runs the close
 * callbacks and destroys the card's owner.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Sequences;
using Engine.UI;
using Engine.Video;
using Engine.Web;

namespace PevoSdk.Ads;

/// <summary>
/// The full-screen card of one cross-promotion ad, made fresh from its template for every ad. It
/// fits its layout to the screen, plays the main video with a countdown, offers the store and
/// skip buttons of an interstitial at their moments, switches to the end card, reports the
/// impression, opens the store link on request, and removes itself when it has closed.
/// </summary>
public class AdCard : Component
{
    // 16:9, the main video's shape
    private const float K = 16f / 9f;
    /// <summary>
    /// Seconds an interstitial counts down before the skip button appears; a rewarded card counts
    /// the video's length instead.
    /// </summary>
    private const float InterstitialCountdown = 5f;
    private const float StoreButtonDelay = 5f;
    private const float CloseButtonDelay = 1f;
    private const float ClosingDelay = 0.5f;

    public RectNode? responsiveLayer;
    public RectNode[] sizeHelpers = [];
    public RectNode? gif;
    private Video? videoController;
    private StoreButton? storeButton;
    private SkipButton? skipButton;
    private CloseButton? closeButton;
    private Timer? timer;
    private EndCard? endCard;
    private float counter;
    private bool rewarded;
    /// <summary>
    /// Set by OpenEndCard and not cleared again. It keeps StartAd from offering a skip button once
    /// the end card is up, and VideoFailed from opening the end card twice.
    /// </summary>
    private bool onEndCard;
    private List<Action> openedEvent = new();
    private List<Action> closedEvent = new();
    /// <summary>
    /// The player the handlers were added to, kept so that Unsubscribe takes them off that same
    /// object; null means there is nothing to take off.
    /// </summary>
    private VideoPlayer? subscribedPlayer;

    public void ShowAd(bool rewarded, Action? openCallback, Action? closeCallback)
    {
        // Set before the sequences start, because the buttons, the countdown, the event name and
        // the tracker text depend on it.
        this.rewarded = rewarded;
        Advertisements.HideBanner();
        PevoCore.instance.LiveOrNone()?.GetAdPanel()?.ShowPanel();
        ResizeByRatio();
        Initialize();
        if (openCallback is not null) openedEvent.Add(openCallback);
        Invoke(openedEvent, "open");
        if (closeCallback is not null) closedEvent.Add(closeCallback);
        StartSequence(StartAd());
        StartSequence(SendImpressionEvent());
    }

    public void Initialize()
    {
        // Inactive children are searched too, so a template may keep its widgets switched off. A
        // widget the template lacks stays null, and its steps are skipped.
        videoController = GetInSubtree<Video>(includeInactive: true);
        videoController?.Init();
        storeButton = GetInSubtree<StoreButton>(includeInactive: true);
        storeButton?.Init();
        skipButton = GetInSubtree<SkipButton>(includeInactive: true);
        skipButton?.Init();
        closeButton = GetInSubtree<CloseButton>(includeInactive: true);
        closeButton?.Init();
        timer = GetInSubtree<Timer>(includeInactive: true);
        timer?.Init();
        endCard = GetInSubtree<EndCard>(includeInactive: true);
        endCard?.Init();
        ClosePanels();
        subscribedPlayer = PevoAds.GetVideoPlayer();
        if (subscribedPlayer is not null)
        {
            subscribedPlayer.Ended += VideoFinished;
            subscribedPlayer.Failed += VideoFailed;
        }
        storeButton?.AddClickEvent(OpenStore);
        closeButton?.AddClickEvent(CloseClick);
        skipButton?.AddClickEvent(SkipClick);
        endCard?.AddClickEvent(OpenStore);
    }

    public void ClosePanels()
    {
        videoController?.Hide();
        storeButton?.Hide();
        closeButton?.Hide();
        skipButton?.Hide();
        timer?.Hide();
        endCard?.Hide();
    }

    /// <summary>
    /// The countdown gates only the skip button; the end card is opened by the player's events or
    /// by a skip, not from here.
    /// </summary>
    public IEnumerator<Wait> StartAd()
    {
        videoController?.Show(0);
        if (!rewarded) storeButton?.Show(StoreButtonDelay);
        StartTimer(rewarded ? videoController?.GetVideoLength() ?? 0f : InterstitialCountdown);
        while (counter > 0f)
        {
            // The last step may pass zero: with 0.010 s left and a frame of 0.016 s, the timer is
            // given -0.006 and the loop ends.
            counter -= Clock.FrameTime;
            timer?.TimeUpdate(counter);
            yield return Wait.NextFrame;
        }
        timer?.Hide();
        // An interstitial video shorter than the countdown has already opened the end card, which
        // has its own close button. A rewarded card gets no skip button.
        if (!onEndCard && !rewarded) skipButton?.Show(0);
    }

    public void StartTimer(float start)
    {
        counter = start;
        timer?.TimeUpdate(counter);
        timer?.Show(0);
    }

    public void VideoFinished(VideoPlayer player)
    {
        videoController?.StopVideo();
        OpenEndCard();
    }

    public void OpenEndCard()
    {
        endCard?.Show(0);
        videoController?.Hide();
        closeButton?.Show(CloseButtonDelay);
        onEndCard = true;
    }

    public void OpenStore()
    {
        if (Fill(PevoAds.GetAdData()?.clickTrackerURL, "click") is not { } url) return;
        World.Links.OpenUrl(url, AdCoreUtility.ConsoleLog);
    }

    public IEnumerator<Wait> SendImpressionEvent()
    {
        // Reachability decides only about the two events. The tracker request below is tried
        // either way, and its failure ends as a log line.
        if (World.Network.IsReachable)
        {
            var name = rewarded ? "pevoads_rw_impression" : "pevoads_inter_impression";
            Analytics.LogFirebaseEvent(name);
            EventTracker.LogEvent(name, "");
        }
        if (Fill(PevoAds.GetAdData()?.impressionTrackerURL, "impression") is not { } url) yield break;
        if (!AdCoreUtility.IsWebLink(url))
        {
            AdCoreUtility.ConsoleLog($"Refused the impression link \"{url}\": only http and https links are requested.");
            yield break;
        }
        var request = World.Send(WebRequest.Get(url));
        yield return Wait.For(request);
        if (!string.IsNullOrEmpty(request.Error)) Console.Info("[PevoAds] Adjust Impression Error: " + request.Error);
    }

    public void CloseClick()
    {
        // Done before the delay, so a late end of the video cannot bring the end card back after
        // the panels were hidden.
        Unsubscribe();
        StartSequence(CloseCardWithDelay(ClosingDelay));
    }

    public IEnumerator<Wait> CloseCardWithDelay(float timer)
    {
        Advertisements.ShowBanner();
        ClosePanels();
        // Real time, so the card also closes while the game clock's scale is 0.
        yield return Wait.RealSeconds(timer);
        PevoCore.instance.LiveOrNone()?.GetAdPanel()?.HidePanel();
        Invoke(closedEvent, "close");
        // Comes last, so the close callbacks run while the card still exists; Invoke catches their
        // exceptions, so this line is still reached.
        Owner.Destroy();
    }

    public void SkipClick()
    {
        videoController?.StopVideo();
        OpenEndCard();
    }

    public void ResizeByRatio()
    {
        // The ratio is height over width: 1080x2400 gives 2.22 and takes the first branch,
        // 1080x1920 gives 1.78 and the second, 1000x1600 gives 1.6 and keeps the template,
        // 1536x2048 gives 1.33 and takes the last.
        var screen = World.Screen.Size;
        float r = screen.Y / screen.X;
        var layer = responsiveLayer;
        if (layer is null) return;
        if (r >= 1.87)
        {
            layer.AnchorMin = new Vector2(0f, 0.5f);
            layer.AnchorMax = new Vector2(1f, 0.5f);
            SetRect(layer, 0, 0, 0, 0);
            var d02 = HelperDistance(0, 2);
            // The layer spans the full width, centred vertically, and its height follows from the
            // width: a helper distance of 1080 gives 1920.
            layer.Height = d02 * K;
            SetGifSide(d02);
        }
        else if (r >= 1.74)
        {
            layer.AnchorMin = Vector2.Zero;
            layer.AnchorMax = Vector2.One;
            SetRect(layer, 0, 0, 0, 0);
            SetGifSide(HelperDistance(0, 2));
        }
        else if (r >= 1.5f)
        {
            // the template's own layout is made for these screens
        }
        else
        {
            layer.AnchorMin = new Vector2(0.5f, 0f);
            layer.AnchorMax = new Vector2(0.5f, 1f);
            SetRect(layer, 0, 0, 0, 0);
            // The reverse case: full height, with the width derived from it, so a distance of 1920
            // gives 1080.
            layer.Width = HelperDistance(1, 3) / K;
        }
    }

    public void SetRect(RectNode node, float left, float top, float right, float bottom)
    {
        // The arguments are insets from the anchors, positive inwards, hence the minus signs: a
        // right inset of 10 becomes an X offset of -10.
        node.OffsetMin = new Vector2(left, bottom);
        node.OffsetMax = new Vector2(-right, -top);
    }

    /// <summary>
    /// Covers a card destroyed without a close click; after a click this finds no player and does
    /// nothing.
    /// </summary>
    protected override void OnDestroyed() => Unsubscribe();

    private void VideoFailed(VideoPlayer player, string why)
    {
        // a video that cannot play must not leave the player behind a card without a way out
        if (onEndCard) return;
        videoController?.StopVideo();
        OpenEndCard();
    }

    private void Unsubscribe()
    {
        if (subscribedPlayer is null) return;
        subscribedPlayer.Ended -= VideoFinished;
        subscribedPlayer.Failed -= VideoFailed;
        subscribedPlayer = null;
    }

    private float HelperDistance(int a, int b)
    {
        // Too few helpers give 0 instead of an index error; the pair 1 and 3 needs four entries.
        if (sizeHelpers.Length <= Math.Max(a, b)) return 0f;
        var p = sizeHelpers[a].LocalPosition;
        var q = sizeHelpers[b].LocalPosition;
        return Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(q.X, q.Y));
    }

    private void SetGifSide(float d)
    {
        if (gif is null) return;
        gif.Width = d;
        gif.Height = d;
    }

    /// <summary>A tracker template filled for this card, or none (with a line) when it cannot be.</summary>
    internal string? Fill(string? template, string what)
    {
        if (string.IsNullOrEmpty(template))
        {
            AdCoreUtility.ConsoleLog($"The ad has no {what} tracker.");
            return null;
        }
        try
        {
            // With creatives "a" and "b", {2} becomes "a+b"; without ad data it is just "+". A
            // template asking for {3} throws and ends in the catch below.
            return FillTemplate(template, World.App.PackageId, rewarded, PevoAds.GetAdData());
        }
        catch (FormatException)
        {
            AdCoreUtility.ConsoleLog($"The {what} tracker \"{template}\" cannot be filled.");
            return null;
        }
    }

    /// <summary>
    /// {0} the app's package id, {1} the format, {2} the two creatives' names joined by "+",
    /// inserted as they are; then the plain spaces at both ends are taken off. Throws
    /// <see cref="FormatException"/> for a template that is not a composite format.
    /// </summary>
    internal static string FillTemplate(string template, string packageId, bool rewarded, AdData? ad) =>
        string.Format(CultureInfo.InvariantCulture, template,
            packageId,
            rewarded ? "rewarded" : "interstitial",
            ad?.videoName + "+" + ad?.endCardName).Trim(' ');

    private void Invoke(List<Action> callbacks, string what)
    {
        // Iterates over a copy, so a callback may change the list; one that throws is logged and
        // the next still runs.
        foreach (var callback in callbacks.ToArray())
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Console.Error($"[PevoAds] The card's {what} callback failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    // what the tests read of the card
    internal float Counter => counter;

    internal bool OnEndCard => onEndCard;

    internal bool Rewarded => rewarded;
}
