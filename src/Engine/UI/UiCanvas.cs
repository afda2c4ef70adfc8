using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The root of a screen-space UI: its rectangle node covers the screen, and everything below it
/// lays out in reference units that the scale factor turns into pixels. Canvases draw in
/// <see cref="sortOrder"/> (higher on top), then in the order they were created. A canvas below
/// another canvas is part of that one and has no effect of its own. Pointer hits reach a canvas
/// only when it also carries a <see cref="UiRaycaster"/>.
/// </summary>
public sealed class UiCanvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080, 1920);

    /// <summary>The screen size the layouts were made for.</summary>
    public Vector2 referenceResolution = DefaultReferenceResolution;

    /// <summary>0 scales with the width, 1 with the height; between them a blend of the two on a log scale.</summary>
    public float matchHeight = 0.5f;

    public int sortOrder;

    private bool reportedPlacement;

    /// <summary>Screen pixels per reference unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public RectNode? Node => Owner.Placement as RectNode;

    /// <summary>The canvas's size in reference units.</summary>
    public Vector2 Size => Node?.Size ?? Vector2.Zero;

    public float Width => Size.X;

    public float Height => Size.Y;

    /// <summary>Not below another canvas: lays itself over the screen.</summary>
    public bool IsRootCanvas => Owner.Parent?.GetInAncestors<UiCanvas>() is null;

    public static float ScaleFor(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        var logWidth = MathF.Log2(screen.X / reference.X);
        var logHeight = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * Math.Clamp(match, 0f, 1f));
    }

    protected override void OnEnabled() => Refresh();

    /// <summary>Fits the canvas to the world's screen size now (the UI systems do it every frame).</summary>
    public void Refresh() => Fit(World.Screen.Size);

    internal void Fit(Vector2 screen)
    {
        if (!IsRootCanvas) return;
        var node = Node;
        if (node is null)
        {
            if (!reportedPlacement) Console.Error($"UiCanvas on '{Owner.Name}' needs a rectangle node placement");
            reportedPlacement = true;
            return;
        }
        ScaleFactor = ScaleFor(screen, referenceResolution, matchHeight);
        node.AnchorMin = Vector2.Zero;
        node.AnchorMax = Vector2.Zero;
        node.Pivot = new Vector2(0.5f);
        node.SizeDelta = screen / ScaleFactor;

        // the canvas overlays the screen whatever its parent object does
        var centre = new Vector3(screen / 2f, 0f);
        if (Vector3.DistanceSquared(node.Position, centre) > 1e-6f) node.Position = centre;
        if (node.Rotation != Quaternion.Identity) node.Rotation = Quaternion.Identity;
        var parentScale = node.Parent?.WorldScale ?? Vector3.One;
        var scale = new Vector3(ScaleFactor / parentScale.X, ScaleFactor / parentScale.Y, 1f / parentScale.Z);
        if (node.LocalScale != scale) node.LocalScale = scale;
    }
}
