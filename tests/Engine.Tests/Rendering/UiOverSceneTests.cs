using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Rendering;

/// <summary>Pixel probes of the UI drawn over the 3D pass: an opaque text panel and a half-transparent canvas group.</summary>
[Collection("window")]
public class UiOverSceneTests
{
    private readonly RenderWindow window;

    public UiOverSceneTests(RenderWindow window) => this.window = window;

    [WindowFact]
    public void A_text_panel_covers_the_lit_box_and_a_half_transparent_group_blends_with_it()
    {
        using var scene = window.NewScene();
        scene.OnWindowThread(() => UiSetup.RegisterEvents(scene.World));
        var camera = scene.AddCamera(new Vector3(0, 0, -4), Vector3.Zero);
        camera.Background = new Colour(0.1f, 0.1f, 0.1f);
        var sun = scene.World.CreateObject("sun");
        sun.Placement.Rotation = Rotations.LookRotation(new Vector3(0.2f, -0.4f, 1f), Vector3.UnitY);
        sun.Add<Light>();
        // a big red box fills the middle of the screen
        scene.AddMesh(Mesh.Box(3, 5, 1), new Colour(0.9f, 0.15f, 0.1f), Vector3.Zero);

        var canvas = UiSetup.NewCanvas("canvas");
        // an opaque white panel with dark text across the upper middle
        var panel = canvas.CreateNode("panel");
        var rect = panel.Rect();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(0, 250);
        rect.SizeDelta = new Vector2(700, 260);
        panel.Add(new UiImage { colour = Colour.White });
        var label = panel.CreateNode("label");
        label.Rect().FillParent();
        label.Add(new UiText { text = "MMMMMMMM", fontSize = 150, bold = true, colour = Colour.Black, alignment = UiAlignment.Centre });
        // a half-transparent blue square, below the panel, inside a group at alpha 0.5
        var group = canvas.CreateNode("group");
        group.Rect().FillParent();
        group.Add(new CanvasGroup { alpha = 0.5f });
        var square = group.CreateNode("square");
        var sq = square.Rect();
        sq.AnchorMin = sq.AnchorMax = new Vector2(0.5f, 0.5f);
        sq.AnchoredPosition = new Vector2(0, -300);
        sq.SizeDelta = new Vector2(300, 300);
        square.Add(new UiImage { colour = new Colour(0, 0, 1, 1) });
        scene.World.Place(canvas);

        var picture = scene.Render(3);
        var panelRect = rect.ScreenRect;
        var squareRect = sq.ScreenRect;

        // the box shows red beside the UI
        var box = picture.At(270, 480);
        Assert.True(box.R > 120 && box.G < 90 && box.B < 90, $"the lit box should show red in the middle, was {box}");

        // the panel is white where no glyph is (its corner) and has dark glyph pixels in its middle row
        var corner = picture.At(panelRect.X + 6, panelRect.Y + 6);
        Assert.True(corner.R > 230 && corner.G > 230 && corner.B > 230, $"panel corner should be white, was {corner}");
        var darkest = Enumerable.Range(0, (int)panelRect.Width)
            .Select(dx => Picture.Brightness(picture.At(panelRect.X + dx, panelRect.Y + panelRect.Height / 2)))
            .Min();
        Assert.True(darkest < 60, $"the text should draw dark glyphs across the panel, darkest was {darkest}");

        // inside the group the blue square is blended half and half with the red box behind it
        var blended = picture.At(squareRect.X + squareRect.Width / 2, squareRect.Y + squareRect.Height / 2);
        Assert.InRange(blended.B, 100, 200);
        Assert.InRange(blended.R, 40, 160);
    }
}
