using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Engine.Video;
using Game.Content.Demo;

namespace Game.Content.Scenes;

/// <summary>
/// Scene 2, the engine demo: candy pieces on a lit wooden table with a couple knocked loose now and
/// then, two cameras that take turns, a title card, a button panel, a video card that fades in and
/// out, candle flames, landing sparks and confetti. The UI is laid out for a 1080 x 1920 portrait screen.
/// </summary>
public static class DemoScene
{
    public const int Index = 2;
    public const string Name = "demo";

    /// <summary>The looping promo clip, under the app's assets folder.</summary>
    public const string VideoFile = "Demo/promo.mp4";

    private static readonly Colour Chocolate = Colour.FromHex("#5A3A22");
    private static readonly Colour Cream = Colour.FromHex("#FFF7EA");
    private static readonly Colour Caramel = Colour.FromHex("#D9822B");
    private static readonly Colour Mint = Colour.FromHex("#4CC59A");
    private static readonly Colour Sky = Colour.FromHex("#4FA8E8");
    private static readonly Colour Coral = Colour.FromHex("#FF7466");
    private static readonly Colour Grape = Colour.FromHex("#9A6BDD");
    private static readonly Colour Lip = new(0.23f, 0.12f, 0.05f, 0.28f);

    public static void Build(SceneBuild b)
    {
        var demo = b.CreateRoot("Demo");
        var controller = demo.Add(new DemoController { lighting = Lighting() });
        DemoSet.Build(demo, controller);

        var canvas = b.AddRoot(UiSetup.NewCanvas("DemoCanvas"));
        controller.cameraLabel = BuildTitle(canvas);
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
        Place(card, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(1000f, 200f));
        card.Add(new UiImage { sprite = PanelArt.Card, type = UiImageType.Sliced, colour = Cream.WithAlpha(0.94f) });
        card.Add(new UiShadow { effectColour = Lip, effectDistance = new Vector2(0f, -10f) });

        var title = Label(card, "Title", "Engine demo", 76f, Chocolate, bold: true);
        Stretch(title.Owner, new Vector2(0f, 0.42f), Vector2.One, new Vector2(20f, 0f), new Vector2(-20f, -14f));
        var caption = Label(card, "CameraLabel", "", 42f, Caramel, bold: false);
        Stretch(caption.Owner, Vector2.Zero, new Vector2(1f, 0.46f), new Vector2(20f, 20f), new Vector2(-20f, 0f));
        return caption;
    }

    private static CanvasGroup BuildVideoCard(SceneObject canvas, string videoPath)
    {
        var card = canvas.CreateNode("VideoPanel");
        Place(card, Vector2.Zero, Vector2.Zero, new Vector2(40f, 40f), new Vector2(470f, 560f));
        var group = card.Add(new CanvasGroup());
        card.Add(new UiImage { sprite = PanelArt.Card, type = UiImageType.Sliced, colour = Cream });
        card.Add(new UiShadow { effectColour = Lip, effectDistance = new Vector2(0f, -12f) });

        var screen = card.CreateNode("Video");
        Place(screen, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(410f, 410f));
        var texture = new PixelTexture(360, 360) { Name = "demo video" };
        Fill(texture, Colour.FromHex("#E07B1E"));
        screen.Add(new UiRawImage { texture = texture, takesPointerHits = false });
        var player = screen.Add(new VideoPlayer { url = videoPath, looping = true, autoPlay = true, outputTexture = texture });
        // a three-second jingle on repeat wears thin: the demo shows the pictures
        player.SetTrackMuted(0, true);

        var caption = Label(card, "VideoCaption", "Now playing", 40f, Chocolate, bold: true);
        Stretch(caption.Owner, Vector2.Zero, new Vector2(1f, 0f), new Vector2(20f, 22f), new Vector2(-20f, 102f));
        return group;
    }

    private static void BuildButtons(SceneObject canvas, DemoController controller)
    {
        var panel = canvas.CreateNode("ButtonPanel");
        Place(panel, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-40f, 40f), new Vector2(490f, 560f));
        panel.Add(new UiImage { sprite = PanelArt.Card, type = UiImageType.Sliced, colour = Cream });
        panel.Add(new UiShadow { effectColour = Lip, effectDistance = new Vector2(0f, -12f) });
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

    private static void Button(SceneObject panel, string name, string word, Colour colour, Action onPress)
    {
        var obj = panel.CreateNode(name);
        obj.Rect().SizeDelta = new Vector2(430f, 104f);
        obj.Add(new UiImage { sprite = PanelArt.Pill, type = UiImageType.Sliced, colour = colour });
        obj.Add(new UiShadow { effectColour = Lip, effectDistance = new Vector2(0f, -8f) });
        var button = obj.Add(new UiButton { pressedColour = new Colour(0.86f, 0.86f, 0.86f, 1f) });
        button.onClick.AddBuildListener(onPress);
        Label(obj, "Label", word, 46f, Colour.White, bold: true);
    }

    private static UiText Label(SceneObject parent, string name, string text, float size, Colour colour, bool bold)
    {
        var obj = parent.CreateNode(name);
        obj.Rect().FillParent();
        return obj.Add(new UiText
        {
            text = text,
            fontSize = size,
            bold = bold,
            alignment = UiAlignment.Centre,
            colour = colour,
            takesPointerHits = false,
        });
    }

    private static void Stretch(SceneObject obj, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var node = obj.Rect();
        node.AnchorMin = anchorMin;
        node.AnchorMax = anchorMax;
        node.OffsetMin = offsetMin;
        node.OffsetMax = offsetMax;
    }

    /// <summary>Anchors a node at one point of its parent and sets its pivot there too.</summary>
    private static void Place(SceneObject obj, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var node = obj.Rect();
        node.AnchorMin = anchor;
        node.AnchorMax = anchor;
        node.Pivot = pivot;
        node.SizeDelta = size;
        node.AnchoredPosition = position;
    }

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

    private static (byte R, byte G, byte B) ToBytes(Colour c) =>
        ((byte)(c.r * 255f + 0.5f), (byte)(c.g * 255f + 0.5f), (byte)(c.b * 255f + 0.5f));
}
