using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Draws a shared <see cref="Rendering.Mesh"/> with the renderer's own <see cref="Rendering.Material"/>
/// at the object's placement. Pieces that stand still are merged into a few large buffers by the
/// window's renderer; changing a colour only rewrites colours, moving or hiding a piece rebuilds
/// its buffer, and a piece that keeps moving is drawn on its own until it rests again.
/// </summary>
public sealed class MeshView : Component
{
    private Material material = new();
    internal RenderEntry? entry;

    /// <summary>The geometry, shared with other renderers.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>This renderer's own material (a template copy gets a copy of it).</summary>
    public Material Material
    {
        get => material;
        set => material = value ?? new Material();
    }

    /// <summary>Hidden renderers are not drawn, though their object stays active.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>May be merged with other still pieces; turn off for something that changes shape or moves all the time.</summary>
    public bool Batched { get; set; } = true;

    protected override void OnEnabled()
    {
        // a copy made from a live object arrives with the original's entry: make its own
        if (entry is null || entry.Renderer != this) entry = new RenderEntry(this);
        RenderRegistry.For(World).Add(entry);
    }

    protected override void OnDisabled()
    {
        if (entry is not null && entry.Renderer == this) RenderRegistry.For(World).Remove(entry);
    }
}
