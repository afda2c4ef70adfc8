using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Any pixel texture (a decoded picture, a video frame) drawn over the node's rectangle.</summary>
public sealed class UiRawImage : UiGraphic
{
    public PixelTexture? texture;

    /// <summary>The part of the texture shown, in 0..1 with y up from the bottom row.</summary>
    public UiRect uvRect = new(0, 0, 1, 1);

    public void BuildQuads(List<UiQuad> quads)
    {
        if (Node is not { } node) return;
        var rect = node.LocalRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        quads.Add(new UiQuad(rect.Min, rect.Max,
            new Vector2(uvRect.X, 1f - uvRect.Y), new Vector2(uvRect.XMax, 1f - uvRect.YMax), colour));
    }
}
