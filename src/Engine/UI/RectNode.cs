using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The placement of a UI object: a rectangle laid out inside its parent's rectangle by anchors
/// (fractions of the parent rectangle), offsets and a pivot. The local position is the pivot's
/// place in the parent's space, so scale and rotation turn the rectangle about its pivot, and
/// children lay out inside the rectangle. Under a <see cref="UiCanvas"/> the world space is screen
/// pixels (origin bottom-left, y up) and local units are the canvas's reference units.
/// </summary>
/// <remarks>
/// The anchors, <see cref="AnchoredPosition"/>, <see cref="SizeDelta"/> and <see cref="Pivot"/> are
/// the stored layout. Moving the node through its local or world position (a tween, a drag) is
/// taken into the anchored position, and a change of the parent's rectangle moves the node again.
/// </remarks>
public sealed class RectNode : Placement
{
    private Vector2 anchorMin = new(0.5f);
    private Vector2 anchorMax = new(0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);
    private Vector2 pivot = new(0.5f);

    // what this node last wrote into its local position, so a move from outside can be told apart
    private Vector3 pushedLocal;
    private Vector2 pushedReference;
    private Placement? pushedParent;
    private bool parentKnown;
    private bool pushing;

    public RectNode(SceneObject owner) : base(owner) => Push(rectChanged: false);

    /// <summary>Lower-left anchor as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            Sync();
            if (anchorMin == value) return;
            anchorMin = value;
            Push(rectChanged: true);
        }
    }

    /// <summary>Upper-right anchor as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            Sync();
            if (anchorMax == value) return;
            anchorMax = value;
            Push(rectChanged: true);
        }
    }

    /// <summary>The pivot's offset from the anchor reference point (the anchors' box at the pivot's fraction).</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            return anchoredPosition;
        }
        set
        {
            Sync();
            if (anchoredPosition == value) return;
            anchoredPosition = value;
            Push(rectChanged: false);
        }
    }

    /// <summary>The size minus the anchors' box: the size itself when both anchors are the same point.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            Sync();
            if (sizeDelta == value) return;
            sizeDelta = value;
            Push(rectChanged: true);
        }
    }

    /// <summary>The point of the rectangle (fractions of its size) that sits at the local position; scale and rotation turn about it.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            Sync();
            if (pivot == value) return;
            pivot = value;
            Push(rectChanged: true);
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get
        {
            Sync();
            return anchoredPosition - sizeDelta * pivot;
        }
        set
        {
            Sync();
            var offset = value - (anchoredPosition - sizeDelta * pivot);
            if (offset == Vector2.Zero) return;
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
            Push(rectChanged: true);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get
        {
            Sync();
            return anchoredPosition + sizeDelta * (Vector2.One - pivot);
        }
        set
        {
            Sync();
            var offset = value - (anchoredPosition + sizeDelta * (Vector2.One - pivot));
            if (offset == Vector2.Zero) return;
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
            Push(rectChanged: true);
        }
    }

    /// <summary>The rectangle's size in local units.</summary>
    public Vector2 Size => (anchorMax - anchorMin) * ParentRectOf(Parent).Size + sizeDelta;

    /// <summary>Sets the width keeping the anchors and the pivot's place.</summary>
    public float Width
    {
        get => Size.X;
        set => SizeDelta = sizeDelta with { X = sizeDelta.X + value - Size.X };
    }

    /// <summary>Sets the height keeping the anchors and the pivot's place.</summary>
    public float Height
    {
        get => Size.Y;
        set => SizeDelta = sizeDelta with { Y = sizeDelta.Y + value - Size.Y };
    }

    /// <summary>The rectangle in its own space: the pivot is the origin.</summary>
    public UiRect LocalRect
    {
        get
        {
            var size = Size;
            return new UiRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle in the parent's space, before the node's own scale and rotation.</summary>
    public UiRect Rect
    {
        get
        {
            Sync();
            var parentRect = ParentRectOf(Parent);
            var min = parentRect.PointAt(anchorMin) + anchoredPosition - sizeDelta * pivot;
            var max = parentRect.PointAt(anchorMax) + anchoredPosition + sizeDelta * (Vector2.One - pivot);
            return UiRect.FromMinMax(min, max);
        }
    }

    /// <summary>Anchors both at (0, 0) and (1, 1) with zero offsets: the node covers its parent.</summary>
    public void FillParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = Vector2.Zero;
        OffsetMax = Vector2.Zero;
    }

    /// <summary>Pins the node at one point of its parent: anchors and pivot there, a fixed size, an offset from it.</summary>
    public void Pin(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot;
        SizeDelta = size;
        AnchoredPosition = position;
    }

    /// <summary>Stretches the node between two anchor points of its parent, inset by the offsets.</summary>
    public void Stretch(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        OffsetMin = offsetMin;
        OffsetMax = offsetMax;
    }

    /// <summary>The four corners in world space (screen pixels under a canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        Sync();
        var r = LocalRect;
        var m = WorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>The screen-pixel box around the world corners.</summary>
    public UiRect ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var min = new Vector2(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
            var max = new Vector2(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)), MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
            return UiRect.FromMinMax(min, max);
        }
    }

    /// <summary>A screen point (pixels, origin bottom-left) in this node's own space; false when the node is squashed flat.</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        Sync();
        var m = WorldMatrix;
        if (!Matrix4x4.Invert(m, out var inverse))
        {
            local = default;
            return false;
        }
        var p = Vector3.Transform(new Vector3(screenPoint, m.Translation.Z), inverse);
        local = new Vector2(p.X, p.Y);
        return float.IsFinite(local.X) && float.IsFinite(local.Y);
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenPointToLocal(screenPoint, out var local) && LocalRect.Contains(local);

    protected override void OnMoved()
    {
        if (pushing) return;
        if (!parentKnown || !ReferenceEquals(Parent, pushedParent)) Reattach();
    }

    protected internal override Placement CopyFor(SceneObject owner)
    {
        Sync();
        var copy = new RectNode(owner);
        CopyLocalTo(copy);
        copy.anchorMin = anchorMin;
        copy.anchorMax = anchorMax;
        copy.anchoredPosition = anchoredPosition;
        copy.sizeDelta = sizeDelta;
        copy.pivot = pivot;
        copy.pushedLocal = LocalPosition;
        copy.pushedReference = pushedReference;
        copy.parentKnown = false;
        return copy;
    }

    private static UiRect ParentRectOf(Placement? parent) => parent is RectNode node ? node.LocalRect : default;

    private Vector2 ReferencePoint(Placement? parent)
    {
        var parentRect = ParentRectOf(parent);
        var min = parentRect.PointAt(anchorMin);
        var max = parentRect.PointAt(anchorMax);
        return min + (max - min) * pivot;
    }

    // a local position that differs from the one written last was moved from outside: keep it
    private void Sync()
    {
        if (pushing) return;
        if (!parentKnown || !ReferenceEquals(Parent, pushedParent))
        {
            Reattach();
            return;
        }
        var local = LocalPosition;
        if (local == pushedLocal) return;
        anchoredPosition = new Vector2(local.X, local.Y) - pushedReference;
        pushedLocal = local;
    }

    // under a new parent a node moved with its world placement kept takes its new local position;
    // one attached without a move keeps its layout and is placed in the new parent's rectangle
    private void Reattach()
    {
        var local = LocalPosition;
        if (parentKnown && local != pushedLocal)
            anchoredPosition = new Vector2(local.X, local.Y) - ReferencePoint(Parent);
        Push(rectChanged: true);
    }

    private void Push(bool rectChanged)
    {
        var parent = Parent;
        var reference = ReferencePoint(parent);
        var local = new Vector3(reference + anchoredPosition, LocalPosition.Z);
        pushedReference = reference;
        pushedParent = parent;
        parentKnown = true;
        pushedLocal = local;
        pushing = true;
        try
        {
            if (LocalPosition != local) LocalPosition = local;
        }
        finally
        {
            pushing = false;
        }
        if (!rectChanged) return;
        var children = Owner.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].Placement is RectNode child) child.ParentRectChanged();
    }

    private void ParentRectChanged()
    {
        if (pushing) return;
        Sync();
        Push(rectChanged: true);
    }
}
