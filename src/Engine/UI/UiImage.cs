using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A sprite (or, without one, a plain colour) drawn over the node's rectangle.</summary>
public sealed class UiImage : UiGraphic
{
    public Sprite? sprite;

    public UiImageType type;

    /// <summary>Shrinks the picture inside the rectangle to the sprite's proportions, placed by the pivot.</summary>
    public bool preserveAspect;

    /// <summary>For <see cref="UiImageType.Filled"/>: the part of the width shown, 0..1.</summary>
    public float fillAmount = 1f;

    /// <summary>The image's pieces in its node's space.</summary>
    public void BuildQuads(List<UiQuad> quads)
    {
        if (Node is not { } node) return;
        var rect = node.LocalRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        if (preserveAspect && sprite is { Width: > 0, Height: > 0 } s) rect = FitAspect(rect, s.Width / s.Height, node.Pivot);
        switch (type)
        {
            case UiImageType.Sliced when sprite is { } sp && sp.Border != Vector4.Zero:
                BuildSliced(rect, sp, quads);
                break;
            case UiImageType.Filled:
                var f = Math.Clamp(fillAmount, 0f, 1f);
                if (f <= 0) return;
                quads.Add(new UiQuad(rect.Min, new Vector2(rect.X + rect.Width * f, rect.YMax), new Vector2(0, 1), new Vector2(f, 0), colour));
                break;
            default:
                quads.Add(new UiQuad(rect.Min, rect.Max, new Vector2(0, 1), new Vector2(1, 0), colour));
                break;
        }
    }

    private static UiRect FitAspect(UiRect rect, float aspect, Vector2 pivot)
    {
        var width = rect.Width;
        var height = rect.Height;
        if (width / height > aspect)
        {
            var w = height * aspect;
            return new UiRect(rect.X + (width - w) * pivot.X, rect.Y, w, height);
        }
        var h = width / aspect;
        return new UiRect(rect.X, rect.Y + (height - h) * pivot.Y, width, h);
    }

    // borders are sprite pixels shown as reference units; a rectangle too small for both borders shrinks them alike
    private void BuildSliced(UiRect rect, Sprite sp, List<UiQuad> quads)
    {
        var b = sp.Border;
        float left = b.X, bottom = b.Y, right = b.Z, top = b.W;
        if (left + right > rect.Width && left + right > 0)
        {
            var k = rect.Width / (left + right);
            left *= k;
            right *= k;
        }
        if (bottom + top > rect.Height && bottom + top > 0)
        {
            var k = rect.Height / (bottom + top);
            bottom *= k;
            top *= k;
        }
        Span<float> xs = [rect.X, rect.X + left, rect.XMax - right, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + bottom, rect.YMax - top, rect.YMax];
        Span<float> us = [0f, b.X / sp.Width, 1f - b.Z / sp.Width, 1f];
        Span<float> vs = [1f, 1f - b.Y / sp.Height, b.W / sp.Height, 0f];
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
                quads.Add(new UiQuad(new Vector2(xs[i], ys[j]), new Vector2(xs[i + 1], ys[j + 1]),
                    new Vector2(us[i], vs[j]), new Vector2(us[i + 1], vs[j + 1]), colour));
            }
    }
}
