/*
 * Builds the demo scene in code: a controller on the root object, the 3D set, then a canvas with a
 * title card, a video card and a button panel. DemoSet and the UI builders fill in or call the one
 * DemoController, so it is created first. BuildTitle and BuildVideoCard return the pieces the
 * controller needs later, the camera label and the group of the fading card, and the buttons pass
 * their presses to its handlers.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Engine.Video;
using Game.Content.Demo;

using Game.Content.Ui;
using static Game.Content.Ui.CandyPalette;

namespace Game.Content.Scenes;

/// <summary>
/// Scene 2, the engine demo: candy pieces on a lit wooden table with a couple knocked loose now and
/// then, two cameras that take turns, a title card, a button panel, a video card that fades in and
/// out, candle flames, landing sparks and confetti. The UI is laid out for a 1080 x 1920 portrait screen.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// SceneCatalog registers this scene with its own literals 2 and "demo", so a new index or name
    /// has to be changed there as well.
    /// </summary>
    public const int Index = 2;
    public const string Name = "demo";

    /// <summary>The looping promo clip, under the app's assets folder.</summary>
    public const string VideoFile = "Demo/promo.mp4";

    /// <summary>
    /// A member of the class wins over a name imported with "using static", so Caramel means this
    /// colour here, whatever the palette holds.
    /// </summary>
    private static readonly Colour Caramel = Colour.FromHex("#D9822B");

    public static void Build(SceneBuild b)
    {
        var demo = b.CreateRoot("Demo");
        var controller = demo.Add(new DemoController { lighting = Lighting() });
        DemoSet.Build(demo, controller);

        var canvas = b.AddRoot(UiSetup.NewCanvas("DemoCanvas"));
        controller.cameraLabel = BuildTitle(canvas);
        // The world's own assets folder comes first; the game's default applies only when that is
        // null.
        controller.fadePanel = BuildVideoCard(canvas, Path.Combine(b.World.Resources.AssetsFolder ?? GameSetup.AssetsFolder, VideoFile));
        BuildButtons(canvas, controller);
    }

    private static SceneLighting Lighting() => new()
    {
        SkyAmbient = new Colour(0.43f, 0.39f, 0.4f),
        GroundAmbient = new Colour(0.34f, 0.25f, 0.2f),
        Specular = 0.22f,
        Shininess = 20f,
        // the floor is never drawn: the legs melt into the backdrop instead
        FogStart = 19f,
        FogEnd = 34f,
    };

    private static UiText BuildTitle(SceneObject canvas)
    {
        var card = canvas.CreateNode("TitleCard");
        card.Rect().Pin(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(1000f, 200f));
        card.Add(new UiImage { sprite = PanelArt.Card, type = UiImageType.Sliced, colour = Cream.WithAlpha(0.94f) });
        card.Add(new UiShadow { effectColour = Lip, effectDistance = new Vector2(0f, -10f) });

        var title = SceneUi.CentredLabel(card, "Title", "Engine demo", 76f, Chocolate, bold: true);
        // The title takes the card's upper part, from 84 to 186 of its 200 units, and the caption
        // below it 20 to 92. The slight overlap is between boxes whose text is centred.
        title.Owner.Rect().Stretch(new Vector2(0f, 0.42f), Vector2.One, new Vector2(20f, 0f), new Vector2(-20f, -14f));
        // Starts empty and is returned so that the controller can hold it as its camera label.
        var caption = SceneUi.CentredLabel(card, "CameraLabel", "", 42f, Caramel, bold: false);
        caption.Owner.Rect().Stretch(Vector2.Zero, new Vector2(1f, 0.46f), new Vector2(20f, 20f), new Vector2(-20f, 0f));
        return caption;
    }

    private static CanvasGroup BuildVideoCard(SceneObject canvas, string videoPath)
    {
        var card = canvas.CreateNode("VideoPanel");
        // The card ends at x = 510 and the button panel starts at 550 on a 1080 wide canvas, so
        // widening either one eats into a gap of 40.
        card.Rect().Pin(Vector2.Zero, Vector2.Zero, new Vector2(40f, 40f), new Vector2(470f, 560f));
        // The group sits on the card itself, so one fade covers the frame, the picture and the
        // caption together.
        var group = card.Add(new CanvasGroup());
        card.Add(new UiImage { sprite = PanelArt.Card, type = UiImageType.Sliced, colour = Cream });
        card.Add(new UiShadow { effectColour = Lip, effectDistance = new Vector2(0f, -12f) });

        var screen = card.CreateNode("Video");
        screen.Rect().Pin(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(410f, 410f));
        // The player writes its frames into this texture and the raw image shows the same one;
        // that shared object is the only link between them. The orange fill is what shows until a
        // first frame arrives.
        var texture = new PixelTexture(360, 360) { Name = "demo video" };
        Fill(texture, Colour.FromHex("#E07B1E"));
        screen.Add(new UiRawImage { texture = texture, takesPointerHits = false });
        var player = screen.Add(new VideoPlayer { url = videoPath, looping = true, autoPlay = true, outputTexture = texture });
        // a three-second jingle on repeat wears thin: the demo shows the pictures
        player.SetTrackMuted(0, true);

        var caption = SceneUi.CentredLabel(card, "VideoCaption", "Now playing", 40f, Chocolate, bold: true);
        // Anchored to the card's bottom edge, from 22 to 102 units up; the picture above ends at
        // 120.
        caption.Owner.Rect().Stretch(Vector2.Zero, new Vector2(1f, 0f), new Vector2(20f, 22f), new Vector2(-20f, 102f));
        return group;
    }

    private static void BuildButtons(SceneObject canvas, DemoController controller)
    {
        var panel = canvas.CreateNode("ButtonPanel");
        panel.Rect().Pin(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-40f, 40f), new Vector2(490f, 560f));
        panel.Add(new UiImage { sprite = PanelArt.Card, type = UiImageType.Sliced, colour = Cream });
        panel.Add(new UiShadow { effectColour = Lip, effectDistance = new Vector2(0f, -12f) });
        // Four buttons of 104 with three gaps of 20 and 64 of padding need 540 of the panel's 560
        // units, so a fifth would not fit without a taller panel. The side padding leaves 430, the
        // width each button asks for.
        panel.Add(new VerticalLayout
        {
            padding = new UiPadding(30f, 30f, 32f, 32f),
            spacing = 20f,
            childAlignment = UiAlignment.Centre,
            controlChildWidth = true,
        });
        Button(panel, "SwitchButton", "Switch camera", Sky, controller.OnSwitchPressed);
        Button(panel, "DropButton", "Drop a piece", Coral, controller.OnDropPressed);
        Button(panel, "FadeButton", "Fade panel", Grape, controller.OnFadePressed);
        Button(panel, "ConfettiButton", "Confetti!", Mint, controller.OnConfettiPressed);
    }

    /// <summary>
    /// The layout places the button and controls its width, while its height comes from the size
    /// set here. The label is a child, so it moves with the button.
    /// </summary>
    private static void Button(SceneObject panel, string name, string word, Colour colour, Action onPress)
    {
        var obj = panel.CreateNode(name);
        obj.Rect().SizeDelta = new Vector2(430f, 104f);
        obj.Add(new UiImage { sprite = PanelArt.Pill, type = UiImageType.Sliced, colour = colour });
        obj.Add(new UiShadow { effectColour = Lip, effectDistance = new Vector2(0f, -8f) });
        var button = obj.Add(new UiButton { pressedColour = new Colour(0.86f, 0.86f, 0.86f, 1f) });
        button.onClick.AddBuildListener(onPress);
        SceneUi.CentredLabel(obj, "Label", word, 46f, Colour.White, bold: true);
    }

    /// <summary>
    /// Sets every pixel to one opaque colour; the alpha of the given colour is ignored. The pixels
    /// are four bytes each, red first, and MarkChanged has to follow the writes.
    /// </summary>
    private static void Fill(PixelTexture texture, Colour colour)
    {
        var c = ToBytes(colour);
        var p = texture.Pixels;
        for (var i = 0; i < p.Length; i += 4)
        {
            p[i] = c.R;
            p[i + 1] = c.G;
            p[i + 2] = c.B;
            p[i + 3] = 255;
        }
        texture.MarkChanged();
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest byte, since the cast alone cuts off the
    /// fraction: 0.5 gives 128, not 127. Channels are expected between 0 and 1, as nothing is
    /// clamped here.
    /// </summary>
    private static (byte R, byte G, byte B) ToBytes(Colour c) =>
        ((byte)(c.r * 255f + 0.5f), (byte)(c.g * 255f + 0.5f), (byte)(c.b * 255f + 0.5f));
}
