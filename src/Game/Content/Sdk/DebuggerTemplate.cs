/*
 * Builds the debugger's whole node tree in code and registers the builder as a resource template.
 * Build makes the folding sheet, a clipped viewport with a scrolled column, and the round open
 * button, then hands the parts to the Debugger component on the root. One helper per page adds a
 * card to the column through Page and fills it with Row, ListButtons and ListPanel, storing the
 * returned texts and buttons in the page component's fields. Positions inside a card come from the
 * shared height constants, so the row count given to Page must agree with the rows then added.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using PevoSdk;
using static Game.Content.Ui.CandyPalette;

namespace Game.Content.Sdk;

/// <summary>
/// The tester debugger "Pevo/PevoDebugger": the round open button (docked at the right edge to
/// start with), and the panel it unfolds from the top of the screen, a dark developer sheet with
/// its close button and the scrolled list of the eight pages. Each page is a card whose header
/// folds it; its rows are a muted key beside its value.
/// </summary>
public static class DebuggerTemplate
{
    public const string Path = "Pevo/PevoDebugger";

    public static readonly Colour Sheet = Colour.FromHex("#1C2030");
    public static readonly Colour PageCard = Colour.FromHex("#272D42");
    public static readonly Colour PageHeader = Colour.FromHex("#343C57");
    public static readonly Colour KeyText = Colour.FromHex("#A3ADC8");
    public static readonly Colour ValueText = Colour.FromHex("#F4F6FB");
    public static readonly Colour RowShade = Colour.FromHex("#222738");

    private const float PageWidth = 940f;
    private const float HeaderHeight = 100f;
    /// <summary>
    /// This is the step from one row to the next; Row draws 90 of it and leaves 6 as a gap.
    /// </summary>
    private const float RowHeight = 96f;
    /// <summary>
    /// Content starts 12 below the 100-high header.
    /// </summary>
    private const float RowsTop = 112f;
    /// <summary>
    /// This is the step for a line of buttons: list buttons end 90 into it and the Tools buttons
    /// 96, so the remainder is spacing.
    /// </summary>
    private const float ButtonRowHeight = 110f;

    /// <summary>
    /// Passes the Build method itself rather than a finished tree. It has to run before anything
    /// asks the world's resources for Path.
    /// </summary>
    public static void Register(World world) => world.Resources.RegisterTemplate(Path, Build);

    public static SceneObject Build()
    {
        var root = new SceneObject("PevoDebugger", UiTree.Node);
        root.Rect().FillParent();
        var debugger = root.Add(new Debugger());

        var panel = root.CreateNode("Panel");
        // Both vertical anchors sit at 0.975 of the screen height, so the sheet hangs from that
        // line and its size comes from Height alone.
        panel.Rect().Stretch(new Vector2(0f, 0.975f), new Vector2(1f, 0.975f), new Vector2(24f, 0f), new Vector2(-24f, 0f));
        panel.Rect().Pivot = new Vector2(0.5f, 1f);
        // This gives 1824. On a canvas 1920 high the top is at 1872, which leaves 48 free both
        // above and below the sheet.
        panel.Rect().Height = 0.95f * 1920f;
        // The sheet is built at full height but fully transparent, so at first only the round
        // button is seen.
        panel.Add(new CanvasGroup { alpha = 0f });
        panel.Add(new UiImage { sprite = PanelArt.Card, type = UiImageType.Sliced, colour = Sheet });
        panel.Add(new UiShadow { effectColour = new Colour(0f, 0f, 0f, 0.35f), effectDistance = new Vector2(0f, -12f) });
        // the sheet cuts its contents while it unfolds
        panel.Add(new UiClip());

        var title = panel.CreateNode("Title");
        // The right inset of 260 clears the close button, which takes up 30 + 200 = 230 from that
        // edge.
        title.Rect().Stretch(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(44f, -130f), new Vector2(-260f, -20f));
        title.Add(new UiText { text = "Pevo Debugger", fontSize = 58f, bold = true, alignment = UiAlignment.Left, colour = Caramel, takesPointerHits = false });

        var close = panel.CreateNode("CloseButton");
        close.Rect().Pin(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-30f, -28f), new Vector2(200f, 84f));
        close.Add(new UiImage { sprite = PanelArt.Pill, type = UiImageType.Sliced, colour = Coral });
        var closeButton = close.Add(new UiButton());
        Label(close, "Close", 42f, Colour.White, UiAlignment.Centre, bold: true);

        var viewport = panel.CreateNode("Viewport");
        // The top 150 stays outside the viewport, so the title and close button do not scroll with
        // the list.
        viewport.Rect().Stretch(Vector2.Zero, Vector2.One, new Vector2(0f, 24f), new Vector2(0f, -150f));
        // an empty stretch of the list scrolls it too
        viewport.Add(new UiImage { colour = Colour.White.WithAlpha(0f) });
        viewport.Add(new UiClip());
        var scroller = viewport.Add(new SDScroller());

        var content = viewport.CreateNode("Content");
        content.Rect().Stretch(new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero);
        // The top pivot keeps the first page in place when the height changes; the column grows
        // downwards.
        content.Rect().Pivot = new Vector2(0.5f, 1f);
        content.Rect().Height = 100f;
        var layout = content.Add(new VerticalLayout
        {
            padding = new UiPadding(30f, 30f, 50f, 25f),
            spacing = 25f,
            controlChildWidth = true,
            forceExpandWidth = true,
        });
        // The scroller is added before its content exists, so its target can only be set here.
        scroller.targetScroller = content.Rect();

        // The pages stack in the order of these calls.
        General(content);
        Adjust(content);
        Firebase(content);
        Facebook(content);
        GameAnalytics(content);
        // Status knows T only as a DebuggerElement, so each caller supplies the assignment to its
        // own page's status field.
        Status<DebuggerPevoAds>(content, "PevoAds", "Cross-promotion", "usePevoAds", (p, t) => p.status = t);
        Status<DebuggerPevoTracker>(content, "PevoTracker", "Event tracker", "usePevoTracker", (p, t) => p.status = t);
        Tools(content);

        var open = root.CreateNode("OpenButton");
        // The pivot is the disc's centre: 110 in from the edge with a radius of 100 leaves a gap
        // of 10.
        open.Rect().Pin(new Vector2(1f, 0.5f), new Vector2(0.5f), new Vector2(-110f, 0f), new Vector2(200f, 200f));
        open.Add(new UiImage { sprite = DebuggerArt.Disc, colour = Sheet });
        open.Add(new UiShadow { effectColour = new Colour(0f, 0f, 0f, 0.3f), effectDistance = new Vector2(0f, -8f) });
        var openButton = open.Add(new UiButton());
        var gear = open.CreateNode("Icon");
        gear.Rect().Pin(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(120f, 120f));
        gear.Add(new UiImage { sprite = SdkArt.Gear, colour = Caramel, takesPointerHits = false });

        // The same layout that stacks the pages goes to the debugger, along with the sheet's rect
        // and both buttons.
        debugger.layoutGroup = layout;
        debugger.panelContainer = panel.Rect();
        debugger.openButton = openButton;
        debugger.closeButton = closeButton;
        return root;
    }

    private static void General(SceneObject content)
    {
        // Six rows are declared and indices 0 to 5 are used. An extra Row without a higher count
        // would run past the card and be clipped.
        var (node, page) = Page<DebuggerGeneral>(content, "General", "General", 6);
        page.gameName = Row(node, 0, "Game");
        page.appVersion = Row(node, 1, "Version");
        page.appBundle = Row(node, 2, "Bundle");
        page.engineVersion = Row(node, 3, "Engine");
        page.idfa = Row(node, 4, "Advertising id");
        page.os = Row(node, 5, "System");
    }

    private static void Adjust(SceneObject content)
    {
        // The height is 112 + 4 * 96 + 110 + 16 = 622. The extra covers the button line only, not
        // the list that opens under it.
        var (node, page) = Page<DebuggerAdjust>(content, "Adjust", "Attribution", 4, extra: ButtonRowHeight);
        page.token = Row(node, 0, "App token");
        page.secret = Row(node, 1, "App secret");
        page.environment = Row(node, 2, "Environment");
        page.logLevel = Row(node, 3, "Log level");
        // This is 496, just after the fourth row. The buttons start there and the list panel at
        // 606, so the closed panel, 5 high, still fits in the card; longer lists need a taller
        // card to be seen past its clip.
        var top = RowsTop + 4 * RowHeight;
        (page.openButton, page.closeButton) = ListButtons(node, top, "Show events", "Hide events");
        (page.eventsPanel, page.group, page.sample) = ListPanel(node, top + ButtonRowHeight);
    }

    private static void Firebase(SceneObject content)
    {
        var (node, page) = Page<DebuggerFirebase>(content, "Firebase", "Remote config", 1, extra: ButtonRowHeight);
        page.bundleId = Row(node, 0, "Project id");
        // This is 208 after the single row, which puts the list panel at 318 in a card 334 high.
        var top = RowsTop + RowHeight;
        (page.openRemoteButton, page.closeRemoteButton) = ListButtons(node, top, "Show values", "Hide values");
        (page.remotePanel, page.group, page.sample) = ListPanel(node, top + ButtonRowHeight);
    }

    private static void Facebook(SceneObject content)
    {
        var (node, page) = Page<DebuggerFacebook>(content, "Facebook", "Social platform", 3);
        page.sdkVersion = Row(node, 0, "SDK version");
        page.hashKey = Row(node, 1, "Keystore");
        page.appId = Row(node, 2, "App id");
    }

    private static void GameAnalytics(SceneObject content)
    {
        var (node, page) = Page<DebuggerGA>(content, "GameAnalytics", "Game analytics", 2);
        page.iOS = Row(node, 0, "iOS key");
        page.android = Row(node, 1, "Android key");
    }

    /// <summary>
    /// Makes a page with a single row for a status value. The key is shown as the row's label, and
    /// bind stores the value text in the concrete page type.
    /// </summary>
    private static void Status<T>(SceneObject content, string name, string title, string key, Action<T, UiText> bind) where T : DebuggerElement, new()
    {
        var (node, page) = Page<T>(content, name, title, 1);
        var value = Row(node, 0, key);
        // Row makes plain text, so the weight is changed afterwards on the text it returned.
        value.bold = true;
        bind(page, value);
    }

    private static void Tools(SceneObject content)
    {
        // There are no key/value rows here; the two button lines are paid for by extra and placed
        // from RowsTop directly.
        var (node, page) = Page<DebuggerTools>(content, "Tools", "Tools", 0, extra: 2 * ButtonRowHeight);

        var frameRate = node.CreateNode("FrameRateButton");
        // The switch takes the left 62 percent and the reading the rest. Each is inset by 10 at
        // the seam, leaving 20 between them.
        frameRate.Rect().Stretch(new Vector2(0f, 1f), new Vector2(0.62f, 1f), new Vector2(30f, -(RowsTop + 96f)), new Vector2(-10f, -RowsTop));
        frameRate.Add(new UiImage { sprite = PanelArt.Pill, type = UiImageType.Sliced, colour = PageHeader });
        page.frameRateButton = frameRate.Add(new UiButton());
        var mark = frameRate.CreateNode("State");
        mark.Rect().Pin(new Vector2(0f, 0.5f), new Vector2(0.5f), new Vector2(60f, 0f), new Vector2(56f, 56f));
        // The image starts with the same cross that is given below as disableSprite, so the switch
        // is first drawn as off.
        page.frameEnableImage = mark.Add(new UiImage { sprite = DebuggerArt.Cross, colour = Colour.Red, takesPointerHits = false });
        var label = Label(frameRate, "Frame rate", 40f, ValueText, UiAlignment.Left, bold: true);
        // Label fills its parent by default. The mark spans 32 to 88, so the text is moved to
        // start at 110.
        label.Owner.Rect().Stretch(Vector2.Zero, Vector2.One, new Vector2(110f, 0f), Vector2.Zero);

        var fps = node.CreateNode("Fps");
        fps.Rect().Stretch(new Vector2(0.62f, 1f), new Vector2(1f, 1f), new Vector2(10f, -(RowsTop + 96f)), new Vector2(-30f, -RowsTop));
        page.fpsText = fps.Add(new UiText { text = "", fontSize = 56f, bold = true, alignment = UiAlignment.Centre, colour = Mint, takesPointerHits = false });

        var max = node.CreateNode("MediationDebuggerButton");
        // This is 222: the first line's buttons end at 208, which leaves 14 between the lines.
        var top = RowsTop + ButtonRowHeight;
        max.Rect().Stretch(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(30f, -(top + 96f)), new Vector2(-30f, -top));
        max.Add(new UiImage { sprite = PanelArt.Pill, type = UiImageType.Sliced, colour = Sky });
        page.maxButton = max.Add(new UiButton());
        Label(max, "Open mediation debugger", 40f, Colour.White, UiAlignment.Centre, bold: true);

        // The page holds both faces for the switch image, so it can change the sprite without
        // reaching into the art classes.
        page.enableSprite = SdkArt.Check;
        page.disableSprite = DebuggerArt.Cross;
    }

    // a page card as tall as its header, its rows and any extra; it starts unfolded and folds on its first frame
    private static (SceneObject Node, T Page) Page<T>(SceneObject content, string name, string title, int rows, float extra = 0f) where T : DebuggerElement, new()
    {
        var node = content.CreateNode(name);
        // The trailing 16 is the bottom margin. A page with one row and no extra is 112 + 96 + 16
        // = 224 high.
        var height = RowsTop + rows * RowHeight + extra + 16f;
        node.Rect().Pin(new Vector2(0f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(PageWidth, height));
        node.Add(new UiImage { sprite = PanelArt.Card, type = UiImageType.Sliced, colour = PageCard });
        // a folded page shows its header only
        node.Add(new UiClip());
        // The page keeps the full height as a number because folding changes the rect; this value
        // must equal the height set on the node.
        var page = node.Add(new T { layoutGroupHeight = height });

        var header = node.CreateNode("Header");
        // The header and the rows are anchored to the card's top, so shrinking the card hides the
        // rows from the bottom up without moving anything.
        header.Rect().Stretch(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -HeaderHeight), Vector2.Zero);
        header.Add(new UiImage { sprite = PanelArt.Card, type = UiImageType.Sliced, colour = PageHeader });
        page.coreButton = header.Add(new UiButton());
        var label = Label(header, title, 46f, ValueText, UiAlignment.Left, bold: true);
        label.Owner.Rect().Stretch(Vector2.Zero, Vector2.One, new Vector2(36f, 0f), new Vector2(-36f, 0f));
        return (node, page);
    }

    // one key/value row under the header: the key muted on the left, the value wrapping on the right
    private static UiText Row(SceneObject page, int index, string key)
    {
        // For index 2 this is 112 + 192 = 304. The row is drawn to 394 and the next one starts at
        // 400.
        var top = RowsTop + index * RowHeight;
        var row = page.CreateNode("Row" + index);
        row.Rect().Stretch(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(20f, -(top + RowHeight - 6f)), new Vector2(-20f, -top));
        // Odd rows get a shaded face and even ones show the card's own colour, so neighbouring
        // rows can be told apart.
        if (index % 2 == 1) row.Add(new UiImage { sprite = PanelArt.Card, type = UiImageType.Sliced, colour = RowShade, takesPointerHits = false });
        var k = Label(row, key, 36f, KeyText, UiAlignment.Left, bold: false);
        // The key keeps the left 34 percent and the value gets the rest, so a long key has less
        // room than a long value.
        k.Owner.Rect().Stretch(Vector2.Zero, new Vector2(0.34f, 1f), new Vector2(18f, 0f), Vector2.Zero);
        var v = Label(row, "", 36f, ValueText, UiAlignment.Left, bold: false);
        v.Owner.Rect().Stretch(new Vector2(0.34f, 0f), Vector2.One, new Vector2(8f, 0f), new Vector2(-14f, 0f));
        v.lineSpacing = 0.95f;
        // Only the value text is returned; it starts empty and the page component is what holds on
        // to it.
        return v;
    }

    /// <summary>
    /// Lays two buttons side by side, each in half the card's width, and returns them as open then
    /// close. Callers unpack the pair by position, so the order matters.
    /// </summary>
    private static (UiButton Open, UiButton Close) ListButtons(SceneObject page, float top, string show, string hide)
    {
        UiButton Make(string name, string text, float from, float to, Colour colour)
        {
            var node = page.CreateNode(name);
            // The button runs from 6 to 90 below top, so it is 84 high inside the 110 step.
            node.Rect().Stretch(new Vector2(from, 1f), new Vector2(to, 1f), new Vector2(20f, -(top + 90f)), new Vector2(-20f, -(top + 6f)));
            node.Add(new UiImage { sprite = PanelArt.Pill, type = UiImageType.Sliced, colour = colour });
            var button = node.Add(new UiButton());
            Label(node, text, 38f, Colour.White, UiAlignment.Centre, bold: true);
            return button;
        }
        return (Make("ShowList", show, 0f, 0.5f, Mint), Make("HideList", hide, 0.5f, 1f, PageHeader));
    }

    // the list panel under the page's buttons: a stack of rows made from the hidden sample row
    private static (SceneObject Panel, VerticalLayout Group, SDSample Sample) ListPanel(SceneObject page, float top)
    {
        var panel = page.CreateNode("ListPanel");
        // The panel starts only 5 high. It is anchored and pivoted at its top, so added height
        // extends down, away from the buttons.
        panel.Rect().Stretch(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(20f, -(top + 5f)), new Vector2(-20f, -top));
        panel.Rect().Pivot = new Vector2(0.5f, 1f);
        var group = panel.CreateNode("Group");
        group.Rect().Stretch(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -5f), Vector2.Zero);
        group.Rect().Pivot = new Vector2(0.5f, 1f);
        // No spacing is set here; the gap between list rows is part of the sample row itself.
        var layout = group.Add(new VerticalLayout { padding = new UiPadding(0f, 0f, 5f, 0f), controlChildWidth = true, forceExpandWidth = true });

        var sample = group.CreateNode("SDSample");
        // The model row has blank texts, so it stays inactive and is not drawn as an empty line.
        sample.Active = false;
        sample.Rect().Pin(new Vector2(0f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(900f, 105f));
        var face = sample.CreateNode("Face");
        // The face stops 6 above the bottom of the 105-high row. That strip is the visible gap
        // between stacked rows, and both labels are raised by the same 6 to stay centred on the
        // face.
        face.Rect().Stretch(Vector2.Zero, Vector2.One, new Vector2(0f, 6f), Vector2.Zero);
        face.Add(new UiImage { sprite = PanelArt.Card, type = UiImageType.Sliced, colour = RowShade, takesPointerHits = false });
        var row = sample.Add(new SDSample());
        row.title = Label(sample, "", 36f, KeyText, UiAlignment.Left, bold: false);
        row.title.Owner.Rect().Stretch(Vector2.Zero, new Vector2(0.5f, 1f), new Vector2(18f, 6f), Vector2.Zero);
        row.value = Label(sample, "", 36f, ValueText, UiAlignment.Right, bold: true);
        row.value.Owner.Rect().Stretch(new Vector2(0.5f, 0f), Vector2.One, new Vector2(0f, 6f), new Vector2(-18f, 0f));
        return (panel, layout, row);
    }

    /// <summary>
    /// Adds a text on its own child node filling the parent. Callers that need a margin stretch the
    /// node again through Owner. The text ignores pointer hits, so presses land on the face beneath
    /// it.
    /// </summary>
    private static UiText Label(SceneObject parent, string text, float size, Colour colour, UiAlignment alignment, bool bold)
    {
        var node = parent.CreateNode("Label");
        node.Rect().FillParent();
        return node.Add(new UiText { text = text, fontSize = size, bold = bold, alignment = alignment, colour = colour, takesPointerHits = false });
    }
}
