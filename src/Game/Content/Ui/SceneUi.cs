using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Game.Content.Ui;

/// <summary>Small builders for the texts the scenes lay out in code.</summary>
public static class SceneUi
{
    /// <summary>A text that fills its parent, centred; with <paramref name="overflow"/> a long word runs past the sides instead of wrapping.</summary>
    public static UiText CentredLabel(SceneObject parent, string name, string text, float size, Colour colour, bool bold = true, bool overflow = false)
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
            widthOverflow = overflow ? WidthOverflow.Overflow : WidthOverflow.Wrap,
        });
    }

    /// <summary>A white caption with a soft shadow across the top of a canvas, <paramref name="fromTop"/> units down (negative).</summary>
    public static UiText TopCaption(SceneObject canvas, string name, string text, float size, float fromTop, bool bold, float sideMargin, float shadow)
    {
        var label = canvas.CreateNode(name);
        var node = label.Rect();
        node.AnchorMin = new Vector2(0f, 1f);
        node.AnchorMax = new Vector2(1f, 1f);
        node.Pivot = new Vector2(0.5f, 1f);
        node.SizeDelta = new Vector2(-sideMargin, size * 1.5f);
        node.AnchoredPosition = new Vector2(0f, fromTop);
        var caption = label.Add(new UiText { text = text, fontSize = size, bold = bold, alignment = UiAlignment.Top, colour = Colour.White });
        label.Add(new UiShadow { effectColour = new Colour(0.05f, 0.12f, 0.2f, 0.55f), effectDistance = new Vector2(shadow, -shadow) });
        return caption;
    }
}
