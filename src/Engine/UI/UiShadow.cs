using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Draws the graphic on the same object once more behind itself, moved by <see cref="effectDistance"/> and in <see cref="effectColour"/>.</summary>
public sealed class UiShadow : Component
{
    public Colour effectColour = new(0f, 0f, 0f, 0.5f);

    /// <summary>In reference units; (1, -1) is a little right and down.</summary>
    public Vector2 effectDistance = new(1f, -1f);

    /// <summary>The shadow's opacity follows the graphic's own.</summary>
    public bool followGraphicAlpha = true;

    /// <summary>The colour a piece of the graphic takes in the shadow.</summary>
    public Colour ShadowOf(Colour piece) =>
        effectColour.WithAlpha(followGraphicAlpha ? effectColour.a * piece.a : effectColour.a);
}
