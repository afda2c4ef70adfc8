/*
 * Builds the ad card's node tree in code and hangs the SDK's components on it. Register hands
 * Build over under the SDK's template path; Build makes the canvas, two full-canvas backgrounds
 * and the responsive layer, then calls one helper per element to fill that layer. Later siblings
 * draw over earlier ones, so the order of creation is the stacking order. Components receive the
 * nodes they work on through public fields while the tree is built. Only the colours are shared
 * between calls, so each Build gives a separate tree.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using PevoSdk;
using PevoSdk.Ads;
using Timer = PevoSdk.Ads.Timer;
using Video = PevoSdk.Ads.Video;

namespace Game.Content.Ads;

/// <summary>
/// The cross-promotion card, "Pevo/PevoAdsCard": a full-screen canvas with the main video and its
/// mute button, the countdown, the store bar with the promoted game's icon, the skip button, and
/// the end card with its looping square video, the game's name and icon, the pulsing install
/// button and the close button. Laid out in the canvas's 1080 x 1920 reference units inside a
/// responsive layer that the card fits to the screen's shape.
/// </summary>
public static class PevoAdsCardTemplate
{
    /// <summary>Above the game and the ad overlay shown around the card; below the SDK's own container (consent card, debugger) and the touch cursor.</summary>
    public const int SortOrder = Scenes.BootstrapScene.OverlaySortOrder + 10;

    private static readonly Colour Ink = Colour.FromHex("#1B1D2A");
    /// <summary>
    /// Black at 45 percent, so the video still shows through the round buttons and pills that lie
    /// on it.
    /// </summary>
    private static readonly Colour Shade = new(0f, 0f, 0f, 0.45f);
    private static readonly Colour Install = Colour.FromHex("#2FC25B");
    private static readonly Colour Gold = Colour.FromHex("#FFC83D");

    /// <summary>
    /// Build is passed as a method, not called, so registering creates no nodes. The path is the
    /// SDK's own constant, which keeps both sides on the same key.
    /// </summary>
    public static void Register(World world) => world.Resources.RegisterTemplate(PevoAds.CardTemplatePath, Build);

    /// <summary>
    /// Backgrounds come first and the close button last: the end card's wash then covers the video,
    /// timer, store bar and skip button, while the close button stays on top of it. Moving a call
    /// changes what hides what and which element gets a tap.
    /// </summary>
    public static SceneObject Build()
    {
        var root = UiSetup.NewCanvas("PevoAdsCard", SortOrder);
        var card = root.Add(new AdCard());

        // nothing of the game can be touched while the card is up
        var backdrop = root.CreateNode("Backdrop");
        backdrop.Rect().FillParent();
        backdrop.Add(new UiImage { colour = Colour.Black });

        // A sibling of the responsive layer, not a child, so it fills the whole canvas even where
        // the fitted layer does not. Video lives inside the layer, so the group is handed to it
        // through BuildVideo.
        var videoBackground = root.CreateNode("VideoBackground");
        videoBackground.Rect().FillParent();
        var washGroup = videoBackground.Add(new CanvasGroup());
        videoBackground.Add(new UiImage { sprite = AdCardArt.VideoWash });

        var layer = root.CreateNode("ResponsiveLayer");
        layer.Rect().FillParent();
        card.responsiveLayer = layer.Rect();
        // Zero-size nodes at the middle of the layer's left, bottom, right and top edges. Being
        // anchored there, they follow the edges when the layer changes size.
        card.sizeHelpers =
        [
            Helper(layer, "SizeHelperLeft", new Vector2(0f, 0.5f)),
            Helper(layer, "SizeHelperBottom", new Vector2(0.5f, 0f)),
            Helper(layer, "SizeHelperRight", new Vector2(1f, 0.5f)),
            Helper(layer, "SizeHelperTop", new Vector2(0.5f, 1f)),
        ];

        BuildVideo(layer, washGroup);
        BuildTimer(layer);
        BuildStoreButton(layer);
        BuildSkipButton(layer);
        // The end card's square is the one element whose rect the card itself needs, which is why
        // this helper alone returns something.
        card.gif = BuildEndCard(layer);
        BuildCloseButton(layer);
        return root;
    }

    /// <summary>
    /// Anchor is a fraction of the layer, with (0, 0) at bottom left and (1, 1) at top right; zero
    /// offset and zero size make the node a bare point.
    /// </summary>
    private static RectNode Helper(SceneObject layer, string name, Vector2 anchor)
    {
        var helper = layer.CreateNode(name);
        helper.Rect().Pin(anchor, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        return helper.Rect();
    }

    /// <summary>
    /// Video gets its sprites and the background group here, but no reference to the screen or the
    /// mute button. Check how it reaches those nodes before renaming, reordering or nesting them
    /// differently.
    /// </summary>
    private static void BuildVideo(SceneObject layer, CanvasGroup background)
    {
        var element = layer.CreateNode("Video");
        element.Rect().FillParent();
        element.Add(new CanvasGroup());
        element.Add(new Video { sound_on = AdCardArt.SoundOn, sound_off = AdCardArt.SoundOff, background = background });

        var screen = element.CreateNode("Screen");
        screen.Rect().FillParent();
        screen.Add(new UiRawImage());

        var mute = element.CreateNode("MuteButton");
        // Centred 90 units in from the top left corner; at 112 wide it spans 34 to 146, which
        // leaves 14 units before the ad tag at 160.
        mute.Rect().Pin(new Vector2(0f, 1f), new Vector2(0.5f), new Vector2(90f, -90f), new Vector2(112f, 112f));
        mute.Add(new UiImage { sprite = AdCardArt.Circle, colour = Shade });
        mute.Add(new UiButton());
        var icon = mute.CreateNode("Icon");
        icon.Rect().Pin(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(72f, 72f));
        // Takes no hits, so a tap on the icon lands on the circle behind it, whose node holds the
        // button.
        icon.Add(new UiImage { sprite = AdCardArt.SoundOn, takesPointerHits = false });

        var tag = element.CreateNode("AdTag");
        tag.Rect().Pin(new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(160f, -90f), new Vector2(76f, 48f));
        tag.Add(new UiImage { sprite = PanelArt.Pill, type = UiImageType.Sliced, colour = Shade, takesPointerHits = false });
        Label(tag, "Text", "Ad", 30f, Colour.White);
    }

    private static void BuildTimer(SceneObject layer)
    {
        var element = layer.CreateNode("Timer");
        // Shares its centre with the close button, and the skip pill reaches over the same spot
        // (50 to 290 units from the right edge), so these three overlap whenever they are visible
        // together.
        element.Rect().Pin(new Vector2(1f, 1f), new Vector2(0.5f), new Vector2(-90f, -90f), new Vector2(112f, 112f));
        element.Add(new CanvasGroup());
        element.Add(new UiImage { sprite = AdCardArt.Circle, colour = Shade, takesPointerHits = false });
        var timer = element.Add(new Timer());
        timer.time = Label(element, "Seconds", "5", 54f, Colour.White);
    }

    private static void BuildStoreButton(SceneObject layer)
    {
        var element = layer.CreateNode("StoreButton");
        // The root fills the layer but has no graphic, so it catches no taps outside the bar. Its
        // group covers the whole element, while the bar below can be moved on its own through the
        // pivot.
        element.Rect().FillParent();
        element.Add(new CanvasGroup());
        var store = element.Add(new StoreButton());

        var bar = element.CreateNode("Pivot");
        // At the reference width of 1080 the 960 wide bar leaves 60 units on each side; its centre
        // at 190 puts it 90 to 290 units above the bottom.
        bar.Rect().Pin(new Vector2(0.5f, 0f), new Vector2(0.5f), new Vector2(0f, 190f), new Vector2(960f, 200f));
        bar.Add(new UiImage { sprite = PanelArt.Card, type = UiImageType.Sliced, colour = Colour.White });
        bar.Add(new UiShadow { effectColour = new Colour(0f, 0f, 0f, 0.35f), effectDistance = new Vector2(0f, -10f) });
        bar.Add(new UiButton { pressedColour = new Colour(0.9f, 0.9f, 0.9f, 1f) });
        store.pivot = bar.Placement;

        var icon = bar.CreateNode("Icon");
        icon.Rect().Pin(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(26f, 0f), new Vector2(150f, 150f));
        store.iconImage = icon.Add(new UiImage { takesPointerHits = false, preserveAspect = true });

        var title = Label(bar, "Title", "Play it free", 50f, Ink, UiAlignment.Left);
        // Replaces the full-size rect that Label set. The text starts at 200, past the icon's
        // right edge at 26 + 150 = 176, and ends 300 from the right, 20 short of the install pill,
        // whose left edge is at 30 + 250 = 280. Title and subtitle each take one half of the bar's
        // height, less 18.
        title.Owner.Rect().Stretch(new Vector2(0f, 0.5f), new Vector2(1f, 1f), new Vector2(200f, 0f), new Vector2(-300f, -18f));
        var line = Label(bar, "Subtitle", "Tap to see it in the store", 34f, new Colour(0.42f, 0.44f, 0.52f, 1f), UiAlignment.Left, bold: false);
        line.Owner.Rect().Stretch(new Vector2(0f, 0f), new Vector2(1f, 0.5f), new Vector2(200f, 18f), new Vector2(-300f, 0f));

        var get = bar.CreateNode("Get");
        get.Rect().Pin(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(250f, 110f));
        get.Add(new UiImage { sprite = PanelArt.Pill, type = UiImageType.Sliced, colour = Install, takesPointerHits = false });
        Label(get, "Label", "INSTALL", 44f, Colour.White);
    }

    private static void BuildSkipButton(SceneObject layer)
    {
        var element = layer.CreateNode("SkipButton");
        element.Rect().FillParent();
        element.Add(new CanvasGroup());
        var skip = element.Add(new SkipButton());

        var pill = element.CreateNode("Pivot");
        pill.Rect().Pin(new Vector2(1f, 1f), new Vector2(0.5f), new Vector2(-170f, -90f), new Vector2(240f, 104f));
        pill.Add(new UiImage { sprite = PanelArt.Pill, type = UiImageType.Sliced, colour = Shade });
        pill.Add(new UiButton());
        skip.pivot = pill.Placement;
        var word = Label(pill, "Label", "Skip", 44f, Colour.White, UiAlignment.Right);
        // Leaves 128 of the pill's 240 units for the word; the arrow's left edge is 30 + 56 = 86
        // from the right, so 6 units separate them.
        word.Owner.Rect().Stretch(Vector2.Zero, Vector2.One, new Vector2(20f, 0f), new Vector2(-92f, 0f));
        var arrow = pill.CreateNode("Arrow");
        arrow.Rect().Pin(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(56f, 56f));
        arrow.Add(new UiImage { sprite = AdCardArt.Chevron, takesPointerHits = false });
    }

    /// <summary>
    /// Fills two kinds of reference to the same square: the end card component gets its raw image,
    /// and the caller gets its rect for the main card.
    /// </summary>
    private static RectNode BuildEndCard(SceneObject layer)
    {
        var element = layer.CreateNode("EndCard");
        element.Rect().FillParent();
        element.Add(new CanvasGroup());
        var end = element.Add(new EndCard());

        // the wash reaches past the layer, so the bars of a taller or wider screen match it
        var wash = element.CreateNode("Wash");
        wash.Rect().Stretch(Vector2.Zero, Vector2.One, new Vector2(-1500f, -1500f), new Vector2(1500f, 1500f));
        // Left open to pointer hits, so while the end card is up a tap beside its buttons stops
        // here and does not reach the store bar or video below.
        wash.Add(new UiImage { sprite = AdCardArt.EndCardWash });

        var gif = element.CreateNode("Gif");
        gif.Rect().Pin(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(900f, 900f));
        end.card = gif.Add(new UiRawImage { takesPointerHits = false });

        var frame = element.CreateNode("IconFrame");
        // The lower block is anchored to the bottom and stacked by hand: frame 569 to 791, name
        // 462 to 558, stars 400 to 460, install button 175 to 325. Resizing one means checking its
        // neighbours.
        frame.Rect().Pin(new Vector2(0.5f, 0f), new Vector2(0.5f), new Vector2(0f, 680f), new Vector2(222f, 222f));
        frame.Add(new UiImage { sprite = PanelArt.Card, type = UiImageType.Sliced, colour = Colour.White, takesPointerHits = false });
        frame.Add(new UiShadow { effectColour = new Colour(0f, 0f, 0f, 0.4f), effectDistance = new Vector2(0f, -10f) });
        var icon = frame.CreateNode("Icon");
        // An inset of 11 on each side of the 222 frame leaves a 200 unit icon with a white border.
        icon.Rect().Stretch(Vector2.Zero, Vector2.One, new Vector2(11f, 11f), new Vector2(-11f, -11f));
        end.iconImage = icon.Add(new UiImage { takesPointerHits = false, preserveAspect = true });

        var name = Label(element, "GameName", "", 68f, Colour.White);
        name.Owner.Rect().Pin(new Vector2(0.5f, 0f), new Vector2(0.5f), new Vector2(0f, 510f), new Vector2(900f, 96f));
        name.Owner.Add(new UiShadow { effectColour = new Colour(0f, 0f, 0f, 0.35f), effectDistance = new Vector2(0f, -4f) });
        end.gameName = name;

        var stars = element.CreateNode("Stars");
        stars.Rect().Pin(new Vector2(0.5f, 0f), new Vector2(0.5f), new Vector2(0f, 430f), new Vector2(330f, 60f));
        for (var i = 0; i < 5; i++)
        {
            var s = stars.CreateNode("Star" + i);
            // Steps of 68 with 58 wide stars leave gaps of 10; the fifth ends at 4 * 68 + 58 =
            // 330, exactly the row's width. A different count or size needs a new row width to
            // stay centred.
            s.Rect().Pin(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(i * 68f, 0f), new Vector2(58f, 58f));
            s.Add(new UiImage { sprite = AdCardArt.Star, colour = Gold, takesPointerHits = false });
        }

        BuildInstallButton(element);

        var spark = element.CreateNode("Spark");
        spark.Rect().Pin(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(84f, 84f));
        spark.Add(new UiImage { sprite = AdCardArt.Spark, colour = new Colour(1f, 0.93f, 0.55f, 1f), takesPointerHits = false });
        // Inactive, so the sample itself is not seen; the end card holds it only through its
        // placement.
        spark.Active = false;
        end.particleSample = spark.Placement;
        return gif.Rect();
    }

    private static void BuildInstallButton(SceneObject endCard)
    {
        var install = endCard.CreateNode("InstallButton");
        install.Rect().Pin(new Vector2(0.5f, 0f), new Vector2(0.5f), new Vector2(0f, 250f), new Vector2(640f, 150f));
        var button = install.Add(new UiButton { pressedColour = new Colour(0.85f, 0.85f, 0.85f, 1f) });

        // the order of these three is what the end card expects: sparks, shadow, background
        var fx = install.CreateNode("Fx");
        fx.Rect().FillParent();
        // Offsets from the button's centre, mirrored left to right with opposite angles. The
        // button's half size is 320 by 75, so the outer points sit 10 units beyond its sides and
        // the others just above its top edge.
        var points = new (Vector2 At, float Degrees)[]
        {
            (new(-330f, 40f), 60f), (new(-250f, 80f), 25f), (new(-120f, 82f), 8f),
            (new(120f, 82f), -8f), (new(250f, 80f), -25f), (new(330f, 40f), -60f),
        };
        for (var i = 0; i < points.Length; i++)
        {
            var point = fx.CreateNode("SpawnPoint" + i);
            point.Rect().Pin(new Vector2(0.5f), new Vector2(0.5f), points[i].At, Vector2.Zero);
            point.Placement.LocalEulerAngles = new Vector3(0f, 0f, points[i].Degrees);
        }

        var shadow = install.CreateNode("Shadow");
        shadow.Rect().FillParent();
        shadow.Add(new UiImage { sprite = PanelArt.Pill, type = UiImageType.Sliced, colour = Colour.FromHex("#FFD54A").WithAlpha(0.85f), takesPointerHits = false });

        var background = install.CreateNode("Background");
        background.Rect().FillParent();
        // The only graphic in the button that takes hits; taps on it climb to the button component
        // on the parent. As that parent has no image, the pressed colour needs this one as its
        // target.
        button.targetImage = background.Add(new UiImage { sprite = PanelArt.Pill, type = UiImageType.Sliced, colour = Install });

        Label(install, "Label", "INSTALL", 64f, Colour.White);
    }

    private static void BuildCloseButton(SceneObject layer)
    {
        var element = layer.CreateNode("CloseButton");
        element.Rect().FillParent();
        element.Add(new CanvasGroup());
        // The component sits on the full-size root, and the tappable circle is a child, so only
        // the circle catches taps.
        element.Add(new CloseButton());

        var button = element.CreateNode("Button");
        button.Rect().Pin(new Vector2(1f, 1f), new Vector2(0.5f), new Vector2(-90f, -90f), new Vector2(104f, 104f));
        button.Add(new UiImage { sprite = AdCardArt.Circle, colour = Shade });
        button.Add(new UiButton());
        var cross = button.CreateNode("Cross");
        cross.Rect().Pin(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(60f, 60f));
        cross.Add(new UiImage { sprite = AdCardArt.Cross, takesPointerHits = false });
    }

    /// <summary>
    /// Fills the parent by default; callers that need another box reset the rect through Owner
    /// afterwards. Text that is too wide runs past its box instead of wrapping, markup is shown as
    /// plain characters, and hits pass through to the graphic behind.
    /// </summary>
    private static UiText Label(SceneObject parent, string name, string text, float size, Colour colour,
        UiAlignment alignment = UiAlignment.Centre, bool bold = true)
    {
        var obj = parent.CreateNode(name);
        obj.Rect().FillParent();
        return obj.Add(new UiText
        {
            text = text,
            fontSize = size,
            bold = bold,
            alignment = alignment,
            colour = colour,
            takesPointerHits = false,
            widthOverflow = WidthOverflow.Overflow,
            richText = false,
        });
    }
}
