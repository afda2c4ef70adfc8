using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Platform.Common;

/// <summary>
/// Builders for the stand-ins' own screens, laid out in the canvas's reference units (1080 x 1920).
/// Plain rectangles and text: these are the platform's screens, not the game's.
/// </summary>
internal static class ScreenUi
{
    /// <summary>Sort orders of the stand-ins' canvases: above every canvas of the game and the SDK.</summary>
    public const int SheetLayer = 29000;
    public const int SocialLayer = 29500;
    public const int AdLayer = 30000;
    public const int DebuggerLayer = 30100;

    public static SceneObject Canvas(string name, int sortOrder)
    {
        var root = UiSetup.NewCanvas(name, sortOrder);
        return root;
    }

    public static SceneObject Node(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = parent.CreateNode(name);
        obj.Rect().Pin(anchor, pivot, position, size);
        return obj;
    }

    public static SceneObject Fill(SceneObject parent, string name)
    {
        var obj = parent.CreateNode(name);
        obj.Rect().FillParent();
        return obj;
    }

    public static UiImage Rect(SceneObject obj, Colour colour, bool takesHits = true) =>
        obj.Add(new UiImage { colour = colour, takesPointerHits = takesHits });

    public static UiText Label(SceneObject parent, string name, string text, float size, Colour colour,
        UiAlignment alignment = UiAlignment.Centre, bool bold = false)
    {
        return AddText(Fill(parent, name), text, size, colour, alignment, bold);
    }

    /// <summary>A text in a pinned box.</summary>
    public static UiText Text(SceneObject parent, string name, string text, float size, Colour colour,
        Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 box, UiAlignment alignment = UiAlignment.Centre, bool bold = false)
    {
        return AddText(Node(parent, name, anchor, pivot, position, box), text, size, colour, alignment, bold);
    }

    // a stand-in's texts are plain and never take taps: the ad body under them does
    private static UiText AddText(SceneObject obj, string text, float size, Colour colour, UiAlignment alignment, bool bold) =>
        obj.Add(new UiText
        {
            text = text,
            fontSize = size,
            bold = bold,
            alignment = alignment,
            colour = colour,
            takesPointerHits = false,
            richText = false,
        });

    /// <summary>A coloured rectangle that runs <paramref name="onClick"/> when tapped, with a centred word.</summary>
    public static UiButton Button(SceneObject obj, Colour colour, string word, float size, Colour wordColour, Action onClick)
    {
        Rect(obj, colour);
        var button = obj.Add(new UiButton { pressedColour = new Colour(0.8f, 0.8f, 0.8f, 1f) });
        button.onClick.AddListener(onClick);
        if (word.Length > 0) Label(obj, "Label", word, size, wordColour, bold: true);
        return button;
    }

    public static void Show(SceneObject obj, bool show)
    {
        if (obj.Active != show) obj.Active = show;
    }

    public static void Set(UiText text, string value)
    {
        if (!string.Equals(text.text, value, StringComparison.Ordinal)) text.text = value;
    }
}
