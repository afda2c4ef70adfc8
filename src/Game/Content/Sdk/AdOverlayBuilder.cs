using System.Numerics;
using Engine.Core;
using Engine.UI;
using PevoSdk;
using static Game.Content.Ui.CandyPalette;

namespace Game.Content.Sdk;

/// <summary>The ad overlay's look: a dimmed full-screen layer with a big gear and a small one meshing above it.</summary>
public static class AdOverlayBuilder
{
    /// <summary>Builds the overlay under <paramref name="canvas"/> and points <paramref name="panel"/> at its parts.</summary>
    public static void Build(SceneObject canvas, OnAdPanel panel)
    {
        var layer = canvas.CreateNode("OnAdPanel");
        layer.Rect().FillParent();
        // it covers the game while an ad opens or closes, so it also takes the taps
        layer.Add(new UiImage { colour = new Colour(0.07f, 0.04f, 0.02f, 0.72f) });

        var centre = layer.CreateNode("CenterGear");
        centre.Rect().Pin(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, -60f), new Vector2(300f, 300f));
        centre.Add(new UiImage { sprite = SdkArt.Gear, colour = Cream, takesPointerHits = false });

        // placed so that its teeth sit between the big gear's
        var top = layer.CreateNode("TopGear");
        top.Rect().Pin(new Vector2(0.5f), new Vector2(0.5f), new Vector2(150f, 170f), new Vector2(190f, 190f));
        top.Add(new UiImage { sprite = SdkArt.Gear, colour = Caramel, takesPointerHits = false });

        panel.onAdPanel = layer;
        panel.center_gear = centre.Placement;
        panel.top_gear = top.Placement;
    }
}
