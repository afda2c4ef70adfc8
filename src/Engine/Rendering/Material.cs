using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A surface's look: a colour and an optional texture. Every renderer owns its material, and a
/// template copy gets its own, so tweening one piece's colour leaves the others alone.
/// </summary>
public sealed class Material : ITemplateCopyable
{
    public Material() { }

    public Material(Colour colour) => Colour = colour;

    public Colour Colour { get; set; } = Colour.White;

    public PixelTexture? Texture { get; set; }

    /// <summary>Lit by the scene's light; unlit materials show their colour as it is.</summary>
    public bool Lit { get; set; } = true;

    public Material Copy() => new() { Colour = Colour, Texture = Texture, Lit = Lit };

    object ITemplateCopyable.CopyForTemplate(TemplateCopyMap map) => Copy();
}
