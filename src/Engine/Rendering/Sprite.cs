using System.Numerics;

namespace Engine.Rendering;

/// <summary>A picture for the UI: a texture (or a part of one) and its pivot, the anchor point in pixels from the bottom-left.</summary>
public sealed class Sprite
{
    public Sprite(PixelTexture texture, Vector2 pivotPixels, string name = "")
    {
        Texture = texture;
        Pivot = pivotPixels;
        Name = name;
        Width = texture.Width;
        Height = texture.Height;
    }

    public PixelTexture Texture { get; }

    public string Name { get; }

    public float Width { get; }

    public float Height { get; }

    /// <summary>Pivot in pixels, origin bottom-left.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Border widths (left, bottom, right, top) in pixels kept unscaled when drawn sliced.</summary>
    public Vector4 Border { get; init; }

    public Vector2 Size => new(Width, Height);

    /// <summary>Pivot divided by the size, per axis (0..1).</summary>
    public Vector2 NormalisedPivot => new(Pivot.X / Width, Pivot.Y / Height);
}
