using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.UI;
using Platform.Common;

namespace Platform.Mediation;

/// <summary>
/// Draws what the mediation stand-in shows: the full-screen test ad (interstitial or rewarded) with
/// its close button and countdown, the banners at their position codes, and the mediation-debugger
/// screen. It lives on a canvas above every canvas of the game and runs on real time, so an ad
/// counts down while the game's time scale is 0.
/// </summary>
public sealed class AdMediationScreen : Component
{
    /// <summary>A banner's size: 320 x 50 points of a phone 360 points wide, in reference units.</summary>
    public static readonly Vector2 BannerSize = new(960f, 150f);

    private static readonly Colour Backdrop = new(0.07f, 0.07f, 0.09f, 1f);
    /// <summary>
    /// Also colours the fill of the reward bar.
    /// </summary>
    private static readonly Colour Badge = new(1f, 0.82f, 0.1f, 1f);
    private static readonly Colour Ink = new(0.1f, 0.1f, 0.12f, 1f);

    /// <summary>
    /// Source of the state drawn here and target of the taps; while it is null the frame update
    /// returns at once and the buttons do nothing.
    /// </summary>
    public AdMediationStandIn? mediation;

    internal SceneObject? fullScreen;
    internal UiImage? card;
    internal UiText? headline, formatLine, networkLine, clicksLine, countdown, progressText, footer;
    internal SceneObject? closeButton, countdownBox, progressBar;
    internal UiImage? progressFill;
    internal SceneObject? bannerLayer;
    internal SceneObject? debuggerPanel;
    internal UiText? debuggerText;

    /// <summary>
    /// One view per banner, made when UpdateBanners first meets it. Entries are kept, so a hidden
    /// banner is only deactivated and its view is used again.
    /// </summary>
    private readonly Dictionary<BannerState, SceneObject> bannerViews = new();
    /// <summary>
    /// Real time in seconds before which an open debugger keeps its current text.
    /// </summary>
    private double nextDebuggerRefresh;
    /// <summary>
    /// The ad the texts were last built for; null while none is up, so the next ad counts as new
    /// even if it is the same object.
    /// </summary>
    private FullScreenAd? shownAd;
    /// <summary>
    /// Reset to -1 for a new ad, which forces a first write: Seconds never returns less than 1, so
    /// -1 cannot match a countdown.
    /// </summary>
    private int shownClicks, shownCloseSeconds, shownRewardSeconds;
    private bool shownRewardGranted;

    /// <summary>The drawn banner of a unit, once it has one.</summary>
    public SceneObject? BannerView(BannerState banner) => bannerViews.TryGetValue(banner, out var v) ? v : null;

    /// <summary>Makes the screen for <paramref name="mediation"/> in <paramref name="world"/>, kept across scene changes.</summary>
    public static AdMediationScreen Attach(World world, AdMediationStandIn mediation)
    {
        var root = ScreenUi.Canvas("AdMediationScreen", ScreenUi.AdLayer);
        // The component sits on the root, not on the FullScreenAd node that gets switched off, so
        // hiding the ad does not deactivate the object that does the polling.
        var screen = root.Add(new AdMediationScreen { mediation = mediation });
        screen.Build(root);
        // A canvas of its own, with sort order 30100 against the ad canvas's 30000, puts the
        // debugger above a running ad.
        var debuggerRoot = ScreenUi.Canvas("MediationDebugger", ScreenUi.DebuggerLayer);
        screen.BuildDebugger(debuggerRoot);
        world.Place(root);
        root.SurviveSceneChanges();
        // The debugger root is not a child of the ad root, so it has to be placed and kept across
        // scenes separately.
        world.Place(debuggerRoot);
        debuggerRoot.SurviveSceneChanges();
        return screen;
    }

    private void Build(SceneObject root)
    {
        // A sibling of FullScreenAd, not a child, so hiding the ad leaves the banners alone.
        bannerLayer = ScreenUi.Fill(root, "Banners");

        fullScreen = ScreenUi.Fill(root, "FullScreenAd");
        ScreenUi.Rect(fullScreen, Backdrop);

        var body = fullScreen.CreateNode("Body");
        // On the 1080 x 1920 reference canvas this leaves a body of 960 x 1390. The 230 units
        // above it hold the badge and the countdown, which reach down to 185; the 300 below hold
        // the reward bar, which reaches up to 280.
        body.Rect().Stretch(Vector2.Zero, Vector2.One, new Vector2(60f, 300f), new Vector2(-60f, -230f));
        // The whole body is the click target. The empty word makes Button skip its label.
        ScreenUi.Button(body, new Colour(0.95f, 0.45f, 0.55f, 1f), "", 0, Ink, () => mediation?.ClickAd());
        // Button returns the button and not the image it adds, so the image is fetched here for
        // UpdateFullScreen to recolour per network.
        card = body.Get<UiImage>();
        headline = ScreenUi.Text(body, "Headline", "Sweet Test Ad", 110f, Colour.White,
            new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(900f, 150f), bold: true);
        formatLine = ScreenUi.Text(body, "Format", "", 54f, Colour.White,
            new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -310f), new Vector2(900f, 80f));
        ScreenUi.Text(body, "Note", "This is a test ad.\nNo real advertiser is behind it.", 40f,
            new Colour(1f, 1f, 1f, 0.9f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(860f, 200f));
        networkLine = ScreenUi.Text(body, "Network", "", 38f, new Colour(1f, 1f, 1f, 0.85f),
            new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -120f), new Vector2(900f, 70f));
        var cta = ScreenUi.Node(body, "LearnMore", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(560f, 150f));
        // Takes no hits, so a tap on "Learn more" falls through to the body's button and goes
        // through the same ClickAd call.
        ScreenUi.Rect(cta, Colour.White, takesHits: false);
        ScreenUi.Label(cta, "Label", "Learn more", 60f, Ink, bold: true);
        clicksLine = ScreenUi.Text(body, "Clicks", "", 36f, new Colour(1f, 1f, 1f, 0.85f),
            new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(900f, 60f));

        var badge = ScreenUi.Node(fullScreen, "TestAdBadge", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(50f, -70f), new Vector2(280f, 100f));
        ScreenUi.Rect(badge, Badge, takesHits: false);
        ScreenUi.Label(badge, "Label", "TEST AD", 52f, Ink, bold: true);

        countdownBox = ScreenUi.Node(fullScreen, "Countdown", new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-50f, -55f), new Vector2(130f, 130f));
        ScreenUi.Rect(countdownBox, new Colour(1f, 1f, 1f, 0.18f), takesHits: false);
        countdown = ScreenUi.Label(countdownBox, "Seconds", "", 64f, Colour.White, bold: true);

        // Same box as the countdown; UpdateFullScreen shows exactly one of the two, so the close
        // button takes the number's place.
        closeButton = ScreenUi.Node(fullScreen, "Close", new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-50f, -55f), new Vector2(130f, 130f));
        ScreenUi.Button(closeButton, new Colour(0.96f, 0.96f, 0.96f, 1f), "×", 110f, Ink, () => mediation?.CloseAd());

        progressBar = ScreenUi.Node(fullScreen, "Reward", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(960f, 150f));
        var track = ScreenUi.Node(progressBar, "Track", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(960f, 36f));
        ScreenUi.Rect(track, new Colour(1f, 1f, 1f, 0.15f), takesHits: false);
        var fill = ScreenUi.Fill(track, "Fill");
        progressFill = fill.Add(new UiImage { colour = Badge, type = UiImageType.Filled, fillAmount = 0f, takesPointerHits = false });
        progressText = ScreenUi.Text(progressBar, "Text", "", 48f, Colour.White, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f),
            Vector2.Zero, new Vector2(960f, 90f), bold: true);

        // Spans 20 to 120 units from the bottom, just under the reward bar that starts at 130.
        footer = ScreenUi.Text(fullScreen, "Footer", "", 32f, new Colour(1f, 1f, 1f, 0.6f),
            new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(1000f, 100f));

        fullScreen.Active = false;
    }

    private void BuildDebugger(SceneObject root)
    {
        debuggerPanel = ScreenUi.Fill(root, "Panel");
        ScreenUi.Rect(debuggerPanel, new Colour(0.95f, 0.96f, 0.97f, 1f));
        var header = debuggerPanel.CreateNode("Header");
        header.Rect().Stretch(new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -170f), Vector2.Zero);
        ScreenUi.Rect(header, new Colour(0.13f, 0.2f, 0.33f, 1f));
        ScreenUi.Text(header, "Title", "Mediation Debugger", 60f, Colour.White,
            new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(800f, 100f), UiAlignment.Left, bold: true);
        var close = ScreenUi.Node(header, "Close", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(130f, 130f));
        ScreenUi.Button(close, new Colour(1f, 1f, 1f, 0.15f), "×", 100f, Colour.White, () => mediation?.CloseMediationDebugger());
        var body = debuggerPanel.CreateNode("Body");
        // The top offset of 210 clears the 170-unit header by 40.
        body.Rect().Stretch(Vector2.Zero, Vector2.One, new Vector2(50f, 40f), new Vector2(-50f, -210f));
        debuggerText = body.Add(new UiText { fontSize = 36f, colour = Ink, alignment = UiAlignment.TopLeft, takesPointerHits = false, richText = false, lineSpacing = 1.15f });
        debuggerPanel.Active = false;
    }

    protected override void OnAfterFrame()
    {
        if (mediation is null) return;
        // Read once, so the ad and the debugger are updated for the same instant.
        var now = Clock.RealTime;
        UpdateFullScreen(now);
        UpdateBanners();
        UpdateDebugger(now);
    }

    private void UpdateFullScreen(double now)
    {
        var ad = mediation!.Showing;
        ScreenUi.Show(fullScreen!, ad is not null);
        if (ad is null)
        {
            // Forgetting the ad makes the next one rebuild its texts and reset its counters.
            shownAd = null;
            return;
        }
        var rewarded = ad.Format == AdFormat.Rewarded;
        // texts are built when they change, not every frame
        if (!ReferenceEquals(ad, shownAd))
        {
            shownAd = ad;
            shownClicks = -1;
            // Neither value can come from Seconds, so the countdown and the reward text are
            // written again for this ad.
            shownCloseSeconds = shownRewardSeconds = -1;
            shownRewardGranted = false;
            card!.colour = CardColour(ad.Info.NetworkName);
            ScreenUi.Set(formatLine!, rewarded ? "Test rewarded video" : "Test interstitial");
            ScreenUi.Set(networkLine!, $"{ad.Info.NetworkName} · {ad.Info.CreativeId}");
            ScreenUi.Set(footer!, string.Create(CultureInfo.InvariantCulture, $"test revenue ${ad.Info.Revenue:0.00000}\nunit {ad.Unit.Id}"));
        }
        if (ad.Clicks != shownClicks)
        {
            shownClicks = ad.Clicks;
            ScreenUi.Set(clicksLine!, ad.Clicks == 0 ? "" : $"Clicked {ad.Clicks}×: the advertiser's page would open now");
        }

        var canClose = ad.CanClose(now);
        ScreenUi.Show(closeButton!, canClose);
        ScreenUi.Show(countdownBox!, !canClose);
        // The "is var" pattern always matches and only names the value. With 4.2 s left closeIn is
        // 5, and the text is rewritten only when that whole number changes.
        if (!canClose && Seconds(ad.CloseAt - now) is var closeIn && closeIn != shownCloseSeconds)
        {
            shownCloseSeconds = closeIn;
            ScreenUi.Set(countdown!, closeIn.ToString(CultureInfo.InvariantCulture));
        }

        ScreenUi.Show(progressBar!, rewarded);
        if (rewarded && ad.RewardAt is { } rewardAt)
        {
            // The floor avoids a division by zero when the reward is due at the moment the ad is
            // shown.
            var total = Math.Max(1e-6, rewardAt - ad.ShownAt);
            // Shown at 10 with the reward at 40, a clock of 25 gives 15 / 30 = 0.5; the clamp
            // holds the bar at full once the time has passed.
            progressFill!.fillAmount = (float)Math.Clamp((now - ad.ShownAt) / total, 0, 1);
            if (ad.RewardGranted)
            {
                if (!shownRewardGranted) ScreenUi.Set(progressText!, "Reward granted ✓");
                shownRewardGranted = true;
            }
            else if (Seconds(rewardAt - now) is var rewardIn && rewardIn != shownRewardSeconds)
            {
                shownRewardSeconds = rewardIn;
                ScreenUi.Set(progressText!, $"Reward in {rewardIn} s");
            }
        }
    }

    /// <summary>
    /// Rounds up, so a countdown starts at its full length and never shows 0. The 1e-9 absorbs
    /// floating-point error: 3.0000000001 gives 3, not 4.
    /// </summary>
    private static int Seconds(double left) => Math.Max(1, (int)Math.Ceiling(left - 1e-9));

    private static Colour CardColour(string network) => network switch
    {
        "DemoExchange" => new Colour(0.93f, 0.42f, 0.55f, 1f),
        "SampleBidder" => new Colour(0.32f, 0.58f, 0.9f, 1f),
        _ => new Colour(0.45f, 0.72f, 0.42f, 1f),
    };

    private void UpdateBanners()
    {
        var banners = mediation!.Banners;
        for (var i = 0; i < banners.Count; i++)
        {
            var banner = banners[i];
            if (!bannerViews.TryGetValue(banner, out var view))
            {
                // Built even if the banner is not on screen yet; the view starts inactive and the
                // Show call below decides.
                view = BuildBanner(banner);
                bannerViews[banner] = view;
            }
            ScreenUi.Show(view, banner.OnScreen);
            if (!banner.OnScreen) continue;
            // A background with no opacity is drawn as light grey, so the banner remains visible.
            var background = banner.Background.a <= 0f ? new Colour(0.9f, 0.9f, 0.9f, 1f) : banner.Background;
            view.Get<UiImage>()!.colour = background;
            // Weighted brightness picks a readable text colour: the grey fallback gives 0.9 and so
            // dark ink, pure blue gives 0.11 and so white.
            var light = 0.3f * background.r + 0.59f * background.g + 0.11f * background.b > 0.55f;
            // Found by the name BuildBanner gives the node; renaming it there alone would make
            // this lookup fail.
            var text = view.FindChild("Text")!.Get<UiText>()!;
            text.colour = light ? Ink : Colour.White;
            ScreenUi.Set(text, $"Test banner · {banner.Unit.Ad?.NetworkName}");
        }
    }

    private SceneObject BuildBanner(BannerState banner)
    {
        var anchor = Anchor(banner.Position);
        // The same vector serves as anchor and pivot: for TopRight, (1, 1) puts the banner's own
        // top right corner on the screen's, so it stays inside.
        var view = ScreenUi.Node(bannerLayer!, "Banner " + banner.Unit.Id, anchor, anchor, Vector2.Zero, BannerSize);
        // The colour is provisional, since UpdateBanners sets it again on each pass while the
        // banner is on screen.
        ScreenUi.Button(view, banner.Background, "", 0, Ink, () => mediation?.ClickBanner(banner.Unit.Id));
        var badge = ScreenUi.Node(view, "Badge", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(170f, 70f));
        ScreenUi.Rect(badge, Badge, takesHits: false);
        ScreenUi.Label(badge, "Label", "TEST AD", 34f, Ink, bold: true);
        // Starts at 215, clear of the badge that ends at 190, and ends at 935 within the 960-unit
        // width.
        ScreenUi.Text(view, "Text", "", 42f, Ink, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(215f, 0f), new Vector2(720f, 120f), UiAlignment.Left);
        view.Active = false;
        return view;
    }

    /// <summary>The point of the screen a banner's position code pins it to (it sits inside, flush with that point).</summary>
    public static Vector2 Anchor(BannerPosition position) => position switch
    {
        BannerPosition.TopLeft => new Vector2(0f, 1f),
        BannerPosition.TopCentre => new Vector2(0.5f, 1f),
        BannerPosition.TopRight => new Vector2(1f, 1f),
        BannerPosition.Centred => new Vector2(0.5f, 0.5f),
        BannerPosition.CentreLeft => new Vector2(0f, 0.5f),
        BannerPosition.CentreRight => new Vector2(1f, 0.5f),
        BannerPosition.BottomLeft => new Vector2(0f, 0f),
        BannerPosition.BottomRight => new Vector2(1f, 0f),
        _ => new Vector2(0.5f, 0f),
    };

    private void UpdateDebugger(double now)
    {
        var open = mediation!.DebuggerOpen;
        ScreenUi.Show(debuggerPanel!, open);
        // Reopening before the refresh time shows the earlier text until that time comes.
        if (!open || now < nextDebuggerRefresh) return;
        // Rebuilds the whole listing at most four times a second, as it walks all units and the
        // journal.
        nextDebuggerRefresh = now + 0.25;
        ScreenUi.Set(debuggerText!, DebuggerText(mediation));
    }

    /// <summary>What the debugger screen lists: the key, the consent, each unit with its state and last event, the latest events.</summary>
    public static string DebuggerText(AdMediationStandIn mediation)
    {
        var s = new StringBuilder();
        s.Append("SDK key: ").Append(mediation.SdkKey.Length == 0 ? "(none)" : mediation.SdkKey).Append('\n');
        s.Append("Initialised: ").Append(mediation.IsInitialized ? "yes" : "no").Append('\n');
        s.Append("Consent dialog: ").Append(mediation.Settings.MediationConsent).Append(" (").Append((int)mediation.Settings.MediationConsent).Append(")\n");
        s.Append("Has user consent: ").Append(mediation.HasUserConsent ? "true" : "false").Append("\n\n");
        // A fixed order that also covers formats without units, so each heading appears even
        // before any ad is used.
        foreach (var format in new[] { AdFormat.Interstitial, AdFormat.Rewarded, AdFormat.Banner })
        {
            s.Append(format).Append('\n');
            var units = mediation.Units.Where(u => u.Format == format).ToList();
            if (units.Count == 0) s.Append("   no ad unit used yet\n");
            foreach (var u in units)
            {
                s.Append("   ").Append(u.Id.Length == 0 ? "(empty id)" : u.Id).Append(": ").Append(u.Phase.ToString().ToLowerInvariant());
                if (format == AdFormat.Banner && mediation.Banner(u.Id) is { } b)
                    s.Append(", position ").Append((int)b.Position).Append(b.OnScreen ? ", on screen" : ", hidden");
                s.Append('\n');
                s.Append("      last event: ").Append(u.LastEvent.Length == 0 ? "none" : u.LastEvent)
                    .Append(" · loads ").Append(u.Loads).Append(" · shown ").Append(u.Impressions).Append('\n');
            }
            s.Append('\n');
        }
        s.Append("Latest events\n");
        // Filters before taking eight, so journalled calls do not use up places; the lines keep
        // the journal's order.
        var events = mediation.Journal.Entries.Where(e => e.Kind == JournalKind.Event).TakeLast(8);
        foreach (var e in events)
            s.Append("   ").Append(e.RealTime.ToString("0.0", CultureInfo.InvariantCulture)).Append(" s  ").Append(e.Name)
                .Append(e.Arguments.Count > 0 ? " " + string.Join(", ", e.Arguments) : "").Append('\n');
        return s.ToString();
    }
}
