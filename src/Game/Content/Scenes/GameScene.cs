/*
 * Builds the playable scene's whole object tree in code, UI and services alike, and wires the
 * parts by plain references instead of lookups. Prepare makes the sprites ahead; Build then
 * creates the game object first, because the helper methods store it in the components they add or
 * bind buttons to its methods. Objects under the main canvas cover those created before them, so
 * the call order in Build is also the stacking order. Parts that wait for a moment in play are
 * created here too, but start inactive or with zero alpha, and the component that holds the
 * reference brings them up.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.Content.Audio;
using Game.Content.Effects;
using Game.Content.Levels;
using Game.Content.Overlays;
using Pevo.UI;

using Game.Content.Ui;
using static Game.Content.Ui.CandyPalette;

namespace Game.Content.Scenes;

/// <summary>
/// Scene 1, the game: the data, menu and game services, the in-game and end panels, the Sweep and
/// Done buttons and the loading screen that stays up until the first level is live. The UI is laid
/// out for a 1080 x 1920 portrait screen.
/// </summary>
public static class GameScene
{
    /// <summary>
    /// The art the scene's panels are drawn with, painted ahead on a worker (see <see cref="World.PrepareScene"/>):
    /// the gallery's silhouettes and the panels' sprites took most of the frame the scene came in.
    /// </summary>
    public static void Prepare()
    {
        // The returned sprite is dropped on purpose: BuildGallery asks for the same silhouettes by
        // design shape, and painting them here keeps that work out of the scene's first frame.
        foreach (var design in LevelCatalog.Designs) GalleryPanel.Silhouette(design.Shape);
        // Reading the members into a discarded tuple is enough to get them made. A sprite newly
        // used by the builders below belongs in this list, or its painting falls back into the
        // build.
        _ = (PanelArt.Pill, PanelArt.Card, PanelArt.Film, PanelArt.Candy, PanelArt.CrackedCandy, PanelArt.Star, PanelArt.Backdrop);
        _ = (OverlaySprites.Ring, OverlaySprites.Pop);
    }

    /// <summary>
    /// The order of calls is part of the result. The game and menu must exist before the helpers
    /// that store them, the buttons and hints before the banner clearance that lists their rects,
    /// and the canvas children from back to front.
    /// </summary>
    public static void Build(SceneBuild b)
    {
        // made with the scene rather than by the level's first collider, which would stall that frame
        Engine.Physics.PhysicsWorld.Attach(b.World);
        b.CreateRoot("DataManager").Add<DataManager>();

        // No sort order is given, so the default applies. The SDK's canvases at 80 and 95 and the
        // cursor's at 100 are numbered to lie above this one.
        var canvas = b.AddRoot(UiSetup.NewCanvas("Canvas"));
        var menu = canvas.Add(new MenuManager());

        var gameObj = b.CreateRoot("GameManager");
        // The level list is set in the initializer, so it is in place before Add attaches the
        // component.
        var game = gameObj.Add(new GameManager { levelList = LevelCatalog.Create(b.World) });

        // Both helpers take the game because parts inside the panels, such as the meter, the
        // tutorial hand and the end flourish, keep a reference to it. The end panel comes second
        // and so covers the in-game one.
        var inGame = BuildInGamePanel(canvas, game);
        var end = BuildEndGamePanel(canvas, game);
        menu.panels.Add(inGame);
        menu.panels.Add(end);

        // The handlers are method groups bound to this game object, so the game has to be created
        // first. CornerButton returns the buttons switched off.
        menu.buttonSweep = CornerButton(canvas, "ButtonSweep", "Sweep", Sky, left: true, game.Sweep);
        menu.buttonDone = CornerButton(canvas, "ButtonDone", "Done", Mint, left: false, game.Done);

        // Built after the menu's two button fields are filled, since PlayHints receives the menu;
        // the returned object is needed for its rect just below.
        var hints = BuildHints(canvas, game, menu);
        // the banner sits at the bottom centre: the buttons and the hint move up while it shows
        canvas.Add(new BannerClearance { nodes = { menu.buttonSweep.Rect(), menu.buttonDone.Rect(), hints.Rect() } });

        // Settings come after the panels, buttons and hints so that the opened cards cover them;
        // the curtain follows, so it can cover the settings as well.
        BuildSettings(canvas);
        BuildCurtain(canvas, game);

        // last, so it covers everything (and takes every tap) while it is up
        menu.loadingScreen = BuildLoadingScreen(canvas);

        // The badge's label now has two holders, the game and the in-game panel, and both refer to
        // the same text object. This needs BuildInGamePanel to have set inGameText already.
        game.text = inGame.inGameText;

        b.AddRoot(EffectLibrary.BuildManager());
        b.CreateRoot("SoundCues").Add<SoundCues>();
        b.CreateRoot("CameraGlide").Add<CameraGlide>();

        // the touch cursor sits on a canvas of its own above everything; it takes no taps
        var cursorCanvas = b.AddRoot(UiSetup.NewCanvas("CursorCanvas", sortOrder: 100));
        cursorCanvas.AddChild(CursorOverlay.Build());
    }

    /// <summary>
    /// Makes the pill that carries short play hints and returns its object, so that Build can have
    /// it lifted above the banner.
    /// </summary>
    private static SceneObject BuildHints(SceneObject canvas, GameManager game, MenuManager menu)
    {
        var root = canvas.CreateNode("Hints");
        // The pill's lower edge is 360 above the bottom. The corner buttons reach from 90 to 280,
        // so 80 units stay free between them.
        root.Rect().Pin(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 360f), new Vector2(760f, 120f));
        // Zero alpha hides the pill from the start without switching its object off, so the
        // PlayHints component on the same object stays active. The group also lets touches through
        // to the game below.
        var group = root.Add(new CanvasGroup { alpha = 0f, interactable = false, blocksPointerHits = false });
        root.Add(new UiImage { sprite = PanelArt.Pill, type = UiImageType.Sliced, colour = Cream.WithAlpha(0.92f), takesPointerHits = false });
        root.Add(new UiShadow { effectColour = Lip, effectDistance = new Vector2(0f, -8f) });
        var label = SceneUi.CentredLabel(root, "HintText", "", 54f, Chocolate);
        root.Add(new PlayHints { game = game, menu = menu, label = label, group = group });
        return root;
    }

    /// <summary>
    /// Builds the level badge, the Skip button, the progress meter and the tutorial hand under one
    /// full-screen root. The root has no image of its own, so it puts no touch-catching surface
    /// over the play area.
    /// </summary>
    private static InGamePanel BuildInGamePanel(SceneObject canvas, GameManager game)
    {
        var root = canvas.CreateNode("InGamePanel");
        root.Rect().FillParent();
        root.Add<CanvasGroup>();
        var panel = root.Add(new InGamePanel());

        var badge = root.CreateNode("LevelBadge");
        badge.Rect().Pin(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(400f, 140f));
        badge.Add(new UiImage { sprite = PanelArt.Pill, type = UiImageType.Sliced, colour = Cream.WithAlpha(0.92f), takesPointerHits = false });
        badge.Add(new UiShadow { effectColour = Lip, effectDistance = new Vector2(0f, -8f) });
        var text = SceneUi.CentredLabel(badge, "LevelText", "Level 01", 70f, Chocolate, overflow: true);
        panel.inGameText = text;

        var skip = root.CreateNode("SkipButton");
        // Anchor and pivot are both the top right corner, so the offsets are gaps to the screen's
        // edges. At 1080 wide the button spans 786 to 1050, and the badge, 400 wide around the
        // middle, ends at 740.
        skip.Rect().Pin(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-30f, -82f), new Vector2(264f, 116f));
        var action = PillButton(skip, Grape);
        action.action.AddBuildListener(panel.OnSkipLevelButtonPressed);
        var icon = skip.CreateNode("Film");
        icon.Rect().Pin(new Vector2(0f, 0.5f), new Vector2(0.5f), new Vector2(74f, 0f), new Vector2(72f, 54f));
        icon.Add(new UiImage { sprite = PanelArt.Film, colour = Colour.White, takesPointerHits = false });
        var word = SceneUi.CentredLabel(skip, "Label", "Skip", 52f, Colour.White, overflow: true);
        var wordNode = word.Owner.Rect();
        // Room for the icon: its centre is 74 from the left and it is 72 wide, so it ends at 110
        // and the word's box starts at 112. With 20 kept free on the right, 264 - 112 - 20 leaves
        // 132 units, and the word may overflow them.
        wordNode.OffsetMin = new Vector2(112f, 0f);
        wordNode.OffsetMax = new Vector2(-20f, 0f);

        BuildMeter(root, game);
        BuildTutorialHand(root, game);
        return panel;
    }

    private static void BuildTutorialHand(SceneObject panel, GameManager game)
    {
        // Two moving points live under one invisible full-screen root: the ring at the needle's
        // tip and the hand. TutorialHand gets the group for both together and a separate rect for
        // each.
        var root = panel.CreateNode("TutorialHand");
        root.Rect().FillParent();
        var group = root.Add(new CanvasGroup { alpha = 0f, interactable = false, blocksPointerHits = false });
        // where the needle's tip goes, on the line above the finger
        var tipHolder = root.CreateNode("TipHolder");
        var tipNode = tipHolder.Rect();
        // With both anchors at the lower left and no size, the holder is a bare point: its
        // anchored position reads directly as a distance from the panel's lower left corner. The
        // hand's holder below is set up the same way and must stay so for the two to share
        // coordinates.
        tipNode.AnchorMin = Vector2.Zero;
        tipNode.AnchorMax = Vector2.Zero;
        tipNode.SizeDelta = Vector2.Zero;
        var tip = tipHolder.CreateNode("Tip");
        tip.Rect().SizeDelta = new Vector2(90f, 90f);
        tip.Add(new UiImage { sprite = Game.Content.Overlays.OverlaySprites.Ring, colour = Mint, takesPointerHits = false });
        // Created after the ring's holder, so the hand is drawn over the ring where they overlap.
        var holder = root.CreateNode("Holder");
        var node = holder.Rect();
        node.AnchorMin = Vector2.Zero;
        node.AnchorMax = Vector2.Zero;
        node.SizeDelta = Vector2.Zero;
        var hand = holder.CreateNode("Hand");
        var handNode = hand.Rect();
        handNode.SizeDelta = new Vector2(230f, 230f);
        // No sprite is set here; the image itself is handed to TutorialHand, and the group's zero
        // alpha keeps the blank square out of sight until then.
        var image = hand.Add(new UiImage { colour = Colour.White, takesPointerHits = false });
        root.Add(new TutorialHand { game = game, hand = node, tip = tipNode, image = image, group = group });
    }

    /// <summary>The progress bar under the level badge and the warning flash over the whole screen.</summary>
    private static void BuildMeter(SceneObject panel, GameManager game)
    {
        // the flash goes first, under the badge and the buttons
        var flash = panel.CreateNode("WarningFlash");
        flash.Rect().FillParent();
        // The red starts with zero alpha, so nothing shows until the meter, which holds this
        // image, changes its colour. It covers the full screen and therefore must not take
        // touches.
        var flashImage = flash.Add(new UiImage { colour = new Colour(0.9f, 0.12f, 0.1f, 0f), takesPointerHits = false });

        var bar = panel.CreateNode("Progress");
        // The badge ends 70 + 140 = 210 below the top edge, so a bar starting at 236 leaves a gap
        // of 26.
        bar.Rect().Pin(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -236f), new Vector2(620f, 64f));
        var group = bar.Add(new CanvasGroup { alpha = 0f, interactable = false, blocksPointerHits = false });
        bar.Add(new UiImage { sprite = PanelArt.Pill, type = UiImageType.Sliced, colour = Chocolate.WithAlpha(0.55f), takesPointerHits = false });
        var inner = bar.CreateNode("Fill");
        inner.Rect().FillParent();
        // The inset of 8 on all sides leaves a fill area of 604 by 48 inside the 620 by 64 bar,
        // and the darker pill shows around it as a rim.
        inner.Rect().OffsetMin = new Vector2(8f, 8f);
        inner.Rect().OffsetMax = new Vector2(-8f, -8f);
        // The level is shown through fillAmount, from 0 upwards, and not by resizing the rect, so
        // the pill keeps its shape and the inset stays true.
        var fill = inner.Add(new UiImage { sprite = PanelArt.Pill, type = UiImageType.Filled, fillAmount = 0f, colour = Caramel, takesPointerHits = false });
        var label = SceneUi.CentredLabel(bar, "ProgressText", "", 36f, Colour.White, overflow: true);
        // The meter sits on the panel while the group sits on the bar. The flash lies outside that
        // group, so the bar's alpha does not affect it.
        var meter = panel.Add(new CarveMeter { game = game, bar = group, fill = fill, label = label, flash = flashImage });
        // the three star marks sit on the bar's lower edge, where the fill earns them
        for (var i = 0; i < 3; i++)
        {
            var mark = bar.CreateNode($"StarMark{i + 1}");
            var node = mark.Rect();
            // The marks all start at the right end of the bar's lower edge, one over another; the
            // loop sets no spread. The meter holds them in star order, so marks[0] is the first
            // star.
            node.AnchorMin = new Vector2(1f, 0f);
            node.AnchorMax = new Vector2(1f, 0f);
            node.Pivot = new Vector2(0.5f);
            // The third mark is larger, 64 against 52. The centred pivot makes it grow evenly
            // around its point on the edge.
            node.SizeDelta = new Vector2(i == 2 ? 64f : 52f, i == 2 ? 64f : 52f);
            meter.marks.Add(mark.Add(new UiImage { sprite = PanelArt.Star, colour = Cream, takesPointerHits = false }));
            mark.Add(new UiShadow { effectColour = Chocolate.WithAlpha(0.6f), effectDistance = new Vector2(0f, -4f) });
        }
    }

    /// <summary>
    /// Builds the result card over a dimmed screen. The panel component gets the text and the two
    /// buttons, while EndFlourish gets the candy, stars, sparks, badge and reason line. What
    /// depends on the outcome starts switched off.
    /// </summary>
    private static EndGamePanel BuildEndGamePanel(SceneObject canvas, GameManager game)
    {
        var root = canvas.CreateNode("EndGamePanel");
        root.Rect().FillParent();
        root.Add<CanvasGroup>();
        var panel = root.Add(new EndGamePanel());

        var dim = root.CreateNode("Dim");
        dim.Rect().FillParent();
        // Pointer hits are left at their default here, unlike on the decorative images, so the dim
        // layer catches taps meant for the buttons beneath, as the loading screen's backdrop does.
        dim.Add(new UiImage { colour = new Colour(0.17f, 0.09f, 0.04f, 0.45f) });

        var card = root.CreateNode("Card");
        card.Rect().Pin(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 0f), new Vector2(900f, 720f));
        card.Add(new UiImage { sprite = PanelArt.Card, type = UiImageType.Sliced, colour = Cream });
        card.Add(new UiShadow { effectColour = Lip, effectDistance = new Vector2(0f, -14f) });

        var candy = card.CreateNode("Candy");
        // Anchored to the card's top edge but pivoted at its own middle: the centre lies 10 below
        // the edge, so 130 of the 280 units stick out above the card.
        candy.Rect().Pin(new Vector2(0.5f, 1f), new Vector2(0.5f), new Vector2(0f, -10f), new Vector2(280f, 280f));
        var candyImage = candy.Add(new UiImage { sprite = PanelArt.Candy, colour = Colour.White, takesPointerHits = false });

        var result = card.CreateNode("Result");
        // one line: the size shrinks to fit long level numbers
        result.Rect().Pin(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 110f), new Vector2(800f, 120f));
        panel.endGameText = result.Add(new UiText
        {
            text = "",
            fontSize = 84f,
            bold = true,
            alignment = UiAlignment.Centre,
            colour = Chocolate,
            bestFit = true,
            minSize = 40f,
            maxSize = 84f,
        });

        panel.nextButton = CardButton(card, "NextButton", "Next", Mint, panel.OnNextButtonPressed);
        panel.retryButton = CardButton(card, "RetryButton", "Retry", Coral, panel.OnRetryButtonPressed);
        // CardButton puts both buttons in the same place, so just one may be active at a time.
        // Next is the one left on.
        panel.retryButton.Active = false;

        // The lists and the badge and reason fields are filled further down, after the component
        // is attached, so the rest of this method is needed to complete it.
        var flourish = root.Add(new EndFlourish { game = game, panel = panel, candy = candyImage, wholeCandy = PanelArt.Candy, crackedCandy = PanelArt.CrackedCandy });
        for (var i = 0; i < 3; i++)
        {
            var star = card.CreateNode($"Star{i + 1}");
            var big = i == 1;
            // For i = 0, 1, 2 the x offsets are -150, 0 and 150. The middle star is 124 wide and
            // sits 10 higher; its neighbours are 100 wide, which leaves 38 units between them.
            star.Rect().Pin(new Vector2(0.5f), new Vector2(0.5f), new Vector2((i - 1) * 150f, big ? -5f : -15f), new Vector2(big ? 124f : 100f, big ? 124f : 100f));
            flourish.stars.Add(star.Add(new UiImage { sprite = PanelArt.Star, colour = Caramel, takesPointerHits = false }));
            var set = new List<UiImage>();
            for (var k = 0; k < 6; k++)
            {
                // The sparks are children of their star and start at its centre, so they move and
                // vanish with it. They are also switched off themselves, so turning a star on does
                // not reveal them.
                var spark = star.CreateNode($"Spark{k + 1}");
                spark.Rect().Pin(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(30f, 30f));
                set.Add(spark.Add(new UiImage { sprite = PanelArt.Star, colour = Caramel, takesPointerHits = false }));
                spark.Active = false;
            }
            // One set is added per star in the same pass, so sparks[i] belongs to stars[i]. Keep
            // the two lists in step.
            flourish.sparks.Add(set);
            star.Active = false;
        }
        var perfect = card.CreateNode("Perfect");
        perfect.Rect().Pin(new Vector2(0.5f), new Vector2(0.5f), new Vector2(250f, 250f), new Vector2(360f, 110f));
        // The tilt is set on the badge object, so the text created under it leans by the same 12
        // degrees.
        perfect.Rect().LocalEulerAngles = new Vector3(0f, 0f, 12f);
        perfect.Add(new UiImage { sprite = PanelArt.Pill, type = UiImageType.Sliced, colour = Mint, takesPointerHits = false });
        perfect.Add(new UiShadow { effectColour = Lip, effectDistance = new Vector2(0f, -6f) });
        flourish.perfect = SceneUi.CentredLabel(perfect, "PerfectText", "", 60f, Colour.White, overflow: true);
        flourish.perfectBadge = perfect;
        perfect.Active = false;
        var reason = card.CreateNode("Reason");
        // This line lies across the row of stars, at y -10 against their -5 and -15. Both start
        // switched off, and showing them together would make them overlap.
        reason.Rect().Pin(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, -10f), new Vector2(800f, 90f));
        flourish.reason = reason.Add(new UiText { text = "", fontSize = 54f, alignment = UiAlignment.Centre, colour = Coral, bestFit = true, minSize = 30f, maxSize = 54f });
        reason.Active = false;
        return panel;
    }

    /// <summary>The Settings button at the top left and the card it opens, over the panels and buttons.</summary>
    private static void BuildSettings(SceneObject canvas)
    {
        var holder = canvas.CreateNode("Settings");
        holder.Rect().FillParent();
        // The component sits on the holder and not on the card, so it stays active while the card
        // is off and its Open handler can serve the button.
        var settings = holder.Add(new SettingsPanel());

        var open = holder.CreateNode("SettingsButton");
        open.Rect().Pin(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(30f, -82f), new Vector2(264f, 116f));
        PillButton(open, Sky).action.AddBuildListener(settings.Open);
        SceneUi.CentredLabel(open, "Label", "Settings", 46f, Colour.White, overflow: true);

        var card = holder.CreateNode("SettingsCard");
        card.Rect().FillParent();
        var dim = card.CreateNode("Dim");
        dim.Rect().FillParent();
        dim.Add(new UiImage { colour = new Colour(0.17f, 0.09f, 0.04f, 0.55f) });
        var face = card.CreateNode("Card");
        face.Rect().Pin(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(860f, 1120f));
        face.Add(new UiImage { sprite = PanelArt.Card, type = UiImageType.Sliced, colour = Cream });
        face.Add(new UiShadow { effectColour = Lip, effectDistance = new Vector2(0f, -14f) });
        var title = face.CreateNode("Title");
        title.Rect().Pin(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(760f, 130f));
        title.Add(new UiText { text = "Settings", fontSize = 90f, bold = true, alignment = UiAlignment.Centre, colour = Chocolate });
        // The rows are 190 apart and 160 high, which leaves 30 between them. SettingRow makes an
        // empty label, so the two toggles hand theirs to SettingsPanel for its text; the Gallery
        // row has a fixed word and gets it here.
        settings.soundLabel = SettingRow(face, "Sound", 250f, Mint, settings.ToggleSound);
        settings.vibrationLabel = SettingRow(face, "Vibration", 60f, Mint, settings.ToggleVibration);
        // Built at this point because the next row needs gallery.Open. Its card hangs on the
        // holder after the settings card, and so opens over it.
        var gallery = BuildGallery(holder);
        SettingRow(face, "Gallery", -130f, Grape, gallery.Open).text = "Gallery";
        var close = face.CreateNode("CloseButton");
        close.Rect().Pin(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(480f, 160f));
        PillButton(close, Coral).action.AddBuildListener(settings.Close);
        SceneUi.CentredLabel(close, "Label", "Close", 68f, Colour.White, overflow: true);
        settings.card = card;
        card.Active = false;
    }

    /// <summary>The gallery card: a tile for every level's shape, six rows of five, over the settings card.</summary>
    private static GalleryPanel BuildGallery(SceneObject holder)
    {
        var card = holder.CreateNode("GalleryCard");
        card.Rect().FillParent();
        // As with the settings, the component goes on the holder, because the card it controls is
        // switched off at the end.
        var gallery = holder.Add(new GalleryPanel { card = card });
        var dim = card.CreateNode("Dim");
        dim.Rect().FillParent();
        dim.Add(new UiImage { colour = new Colour(0.17f, 0.09f, 0.04f, 0.6f) });
        var face = card.CreateNode("Card");
        face.Rect().Pin(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 20f), new Vector2(1000f, 1640f));
        face.Add(new UiImage { sprite = PanelArt.Card, type = UiImageType.Sliced, colour = Cream });
        face.Add(new UiShadow { effectColour = Lip, effectDistance = new Vector2(0f, -14f) });
        var title = face.CreateNode("Title");
        title.Rect().Pin(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(900f, 120f));
        title.Add(new UiText { text = "Gallery", fontSize = 84f, bold = true, alignment = UiAlignment.Centre, colour = Chocolate });
        var designs = LevelCatalog.Designs;
        for (var i = 0; i < designs.Count; i++)
        {
            // Fills row by row: i = 7 gives column 2, row 1, so x = 0 and y = -402. The sixth row
            // ends 1450 below the card's top and the Close button begins at 1470, so a 31st design
            // would need a new layout.
            var (col, row) = (i % 5, i / 5);
            var tile = face.CreateNode($"Tile{i + 1}");
            tile.Rect().Pin(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2((col - 2) * 184f, -190f - row * 212f), new Vector2(170f, 200f));
            var shape = tile.CreateNode("Shape");
            shape.Rect().Pin(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, 0f), new Vector2(150f, 150f));
            // Shapes are added in catalogue order, so shapes[i] stands for designs[i]. The star
            // sets added below follow the same index.
            gallery.shapes.Add(shape.Add(new UiImage { sprite = GalleryPanel.Silhouette(designs[i].Shape), colour = Lip, takesPointerHits = false }));
            var set = new List<UiImage>();
            for (var k = 0; k < 3; k++)
            {
                var star = tile.CreateNode($"Star{k + 1}");
                // The stars take the lowest 4 to 46 units of the 200-high tile, and the 150-high
                // shape above them starts at 50, so they do not touch.
                star.Rect().Pin(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2((k - 1) * 46f, 4f), new Vector2(42f, 42f));
                set.Add(star.Add(new UiImage { sprite = PanelArt.Star, colour = Lip, takesPointerHits = false }));
            }
            gallery.stars.Add(set);
        }
        var close = face.CreateNode("CloseButton");
        close.Rect().Pin(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(420f, 130f));
        PillButton(close, Coral).action.AddBuildListener(gallery.Close);
        SceneUi.CentredLabel(close, "Label", "Close", 60f, Colour.White, overflow: true);
        card.Active = false;
        return gallery;
    }

    /// <summary>
    /// Adds one pill button to the settings card, with y measured from the card's centre, and
    /// returns its still empty label so that the caller decides who writes the text.
    /// </summary>
    private static UiText SettingRow(SceneObject face, string name, float y, Colour colour, Action onPress)
    {
        var row = face.CreateNode(name + "Button");
        row.Rect().Pin(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, y), new Vector2(640f, 160f));
        PillButton(row, colour).action.AddBuildListener(onPress);
        return SceneUi.CentredLabel(row, "Label", "", 64f, Colour.White, overflow: true);
    }

    /// <summary>Over the panels and buttons, under the loading screen and the cursor.</summary>
    private static void BuildCurtain(SceneObject canvas, GameManager game)
    {
        var root = canvas.CreateNode("LevelCurtain");
        root.Rect().FillParent();
        // Clear at first and spread over the whole canvas above the buttons, so it has to let
        // touches pass.
        var image = root.Add(new UiImage { colour = Curtain.WithAlpha(0f), takesPointerHits = false });
        root.Add(new LevelCurtain { game = game, image = image });
    }

    private static SceneObject BuildLoadingScreen(SceneObject canvas)
    {
        var root = canvas.CreateNode("LoadingScreen");
        root.Rect().FillParent();
        root.Add(new UiImage { sprite = PanelArt.Backdrop, colour = Colour.White });

        var candy = root.CreateNode("Candy");
        // The candy, title and text below use the same positions and sizes as the bootstrap
        // scene's loading screen, so one screen can replace the other without a jump. Change both
        // together.
        candy.Rect().Pin(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 240f), new Vector2(460f, 460f));
        candy.Add(new UiImage { sprite = PanelArt.Candy, colour = Colour.White, takesPointerHits = false });

        var title = root.CreateNode("Title");
        title.Rect().Pin(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, -120f), new Vector2(1000f, 180f));
        title.Add(new UiText { text = "Sugar Carve", fontSize = 128f, bold = true, alignment = UiAlignment.Centre, colour = Chocolate, widthOverflow = WidthOverflow.Overflow })
            .Owner.Add(new UiShadow { effectColour = new Colour(1f, 1f, 1f, 0.7f), effectDistance = new Vector2(0f, -6f) });

        // the word stays put while its dots count up: the box is as wide as the longest form
        var probe = new UiText { text = "Loading...", fontSize = 60f };
        var hint = root.CreateNode("LoadingText");
        hint.Rect().Pin(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, -300f), new Vector2(probe.PreferredWidth + 8f, 90f));
        var label = hint.Add(new UiText { text = "Loading", fontSize = 60f, alignment = UiAlignment.Left, colour = Caramel, widthOverflow = WidthOverflow.Overflow });

        root.Add(new LoadingHint { label = label, icon = candy });
        return root;
    }

    private static SceneObject CornerButton(SceneObject canvas, string name, string word, Colour colour, bool left, Action onPress)
    {
        var obj = canvas.CreateNode(name);
        // The corner serves as anchor and pivot, so the offsets count inwards from it, with the
        // sign of x flipped on the right. At 1080 wide the buttons cover 60 to 480 and 600 to
        // 1020.
        var corner = new Vector2(left ? 0f : 1f, 0f);
        obj.Rect().Pin(corner, corner, new Vector2(left ? 60f : -60f, 90f), new Vector2(420f, 190f));
        var action = PillButton(obj, colour);
        action.action.AddBuildListener(onPress);
        SceneUi.CentredLabel(obj, "Label", word, 76f, Colour.White, overflow: true);
        // shown by the level's controller once its game starts
        obj.Active = false;
        return obj;
    }

    /// <summary>
    /// The position is fixed at 110 above the card's lower edge, so two buttons made for one card
    /// lie on top of each other and the caller must keep one of them off.
    /// </summary>
    private static SceneObject CardButton(SceneObject card, string name, string word, Colour colour, Action onPress)
    {
        var obj = card.CreateNode(name);
        obj.Rect().Pin(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(560f, 170f));
        var action = PillButton(obj, colour);
        action.action.AddBuildListener(onPress);
        SceneUi.CentredLabel(obj, "Label", word, 72f, Colour.White, overflow: true);
        return obj;
    }

    /// <summary>
    /// Gives an object the shared button look and press handling. It neither places nor labels the
    /// object; callers do that and attach their handler through the returned component's action.
    /// </summary>
    private static CustomActionButton PillButton(SceneObject obj, Colour colour)
    {
        obj.Add(new UiImage { sprite = PanelArt.Pill, type = UiImageType.Sliced, colour = colour });
        obj.Add(new UiShadow { effectColour = Lip, effectDistance = new Vector2(0f, -10f) });
        obj.Add(new UiButton { pressedColour = new Colour(0.88f, 0.88f, 0.88f, 1f) });
        return obj.Add(new CustomActionButton());
    }

}
