using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.Content.Sdk;
using PevoSdk;
using static Game.Content.Ui.CandyPalette;

namespace Game.Content.Scenes;

/// <summary>
/// Scene 0, the SDK's bootstrap: the root carrying <see cref="PevoCore"/>, <see cref="Advertisements"/>
/// and <see cref="OnAdPanel"/>, whose first child is the UI container (the loading screen now, the
/// consent card and the debugger later), then the ad overlay and the tracker; beside it the
/// cross-promotion service. The root survives, so all of it stays for the run.
/// </summary>
public static class BootstrapScene
{
    public const string Name = "bootstrap";

    /// <summary>The UI container (loading screen, consent card, debugger) draws above the game and the promo card, below the touch cursor.</summary>
    public const int ContainerSortOrder = 95;

    /// <summary>The ad overlay covers the game but stays beneath the promo card it is shown for.</summary>
    public const int OverlaySortOrder = 80;

    public static void Build(SceneBuild b)
    {
        var root = b.CreateRoot("PevoSDK");
        var container = root.AddChild(UiSetup.NewCanvas("PevoCanvas", ContainerSortOrder));
        var loading = BuildLoadingScreen(container);

        var overlayCanvas = root.AddChild(UiSetup.NewCanvas("AdPanelCanvas", OverlaySortOrder));
        var overlay = new OnAdPanel();
        AdOverlayBuilder.Build(overlayCanvas, overlay);

        root.Add(new PevoCore { loading = loading });
        root.Add(new Advertisements());
        root.Add(overlay);

        // the tracker's upload sequence runs on its object, so it sits under the surviving root
        root.CreateChild("EventTracker").Add(new EventTracker());

        b.CreateRoot("PevoAds").Add(new PevoAds());
    }

    /// <summary>The game's title art with the animated "Loading" text; the text's parent is the loading screen.</summary>
    private static UiText BuildLoadingScreen(SceneObject container)
    {
        var screen = container.CreateNode("SdkLoadingScreen");
        screen.Rect().FillParent();
        screen.Add(new UiImage { sprite = PanelArt.Backdrop, colour = Colour.White });

        var candy = screen.CreateNode("SdkCandy");
        candy.Rect().Pin(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 240f), new Vector2(460f, 460f));
        candy.Add(new UiImage { sprite = PanelArt.Candy, colour = Colour.White, takesPointerHits = false });

        var title = screen.CreateNode("SdkTitle");
        title.Rect().Pin(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, -120f), new Vector2(1000f, 180f));
        title.Add(new UiText { text = "Sugar Carve", fontSize = 128f, bold = true, alignment = UiAlignment.Centre, colour = Chocolate, widthOverflow = WidthOverflow.Overflow })
            .Owner.Add(new UiShadow { effectColour = new Colour(1f, 1f, 1f, 0.7f), effectDistance = new Vector2(0f, -6f) });

        // the word stays put while its dots count up: the box is as wide as the longest form
        var probe = new UiText { text = "Loading...", fontSize = 60f };
        var text = screen.CreateNode("SdkLoadingText");
        text.Rect().Pin(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, -300f), new Vector2(probe.PreferredWidth + 8f, 90f));
        return text.Add(new UiText { text = "Loading", fontSize = 60f, alignment = UiAlignment.Left, colour = Caramel, widthOverflow = WidthOverflow.Overflow });
    }
}
