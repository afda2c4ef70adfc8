using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Something the UI draws in its object's rectangle node: an image, a raw image or a text. Graphics
/// draw in tree order (a parent before its children, siblings in order) and the ray caster finds
/// those with <see cref="takesPointerHits"/> set, topmost first.
/// </summary>
public abstract class UiGraphic : Component
{
    public Colour colour = Colour.White;

    /// <summary>Takes pointer hits (and so blocks whatever lies below it).</summary>
    public bool takesPointerHits = true;

    // the button that tints this graphic for its pressed and disabled states
    internal UiButton? tintedBy;

    public RectNode? Node => Owner.Placement as RectNode;

    /// <summary>The tint a button lays over the colour (white when none does).</summary>
    public Colour Tint => tintedBy is { } b && b.IsLive() && b.Enabled ? b.CurrentTint : Colour.White;

    /// <summary>Opacity of the colour; setting it keeps the colour's red, green and blue.</summary>
    public float Alpha
    {
        get => colour.a;
        set => colour = colour.WithAlpha(value);
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) => Node?.ContainsScreenPoint(screenPoint) ?? false;
}
