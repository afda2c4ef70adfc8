using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Stacks the active children with rectangle nodes from the top down, inside the padding, with
/// <see cref="spacing"/> between them; the group's own size stays as it is set. A child keeps its
/// own height and width unless the group controls them: a controlled width fills the row with
/// <see cref="forceExpandWidth"/> (else it stays), a controlled height is the child's text height
/// (or its own) and shares the free height with <see cref="forceExpandHeight"/>. A stack shorter
/// or narrower than the group sits by <see cref="childAlignment"/>. The UI systems apply it every
/// frame; <see cref="Layout"/> applies it at once.
/// </summary>
public sealed class VerticalLayout : Component
{
    public UiPadding padding;

    public float spacing;

    public UiAlignment childAlignment = UiAlignment.TopLeft;

    public bool controlChildWidth;

    public bool controlChildHeight;

    public bool forceExpandWidth = true;

    public bool forceExpandHeight;

    private readonly List<RectNode> nodes = new();
    private readonly List<Vector2> sizes = new();

    public void Layout()
    {
        if (Owner.Placement is not RectNode self) return;
        nodes.Clear();
        sizes.Clear();
        foreach (var child in Owner.Children)
        {
            if (child.IsDestroyed || !child.ActiveSelf || child.Placement is not RectNode node) continue;
            nodes.Add(node);
        }
        if (nodes.Count == 0) return;

        var size = self.Size;
        var innerWidth = size.X - padding.Left - padding.Right;
        var innerHeight = size.Y - padding.Top - padding.Bottom;
        var total = spacing * (nodes.Count - 1);
        foreach (var node in nodes)
        {
            var own = node.Size;
            var width = controlChildWidth && forceExpandWidth ? innerWidth : own.X;
            var height = controlChildHeight ? PreferredHeight(node, own.Y) : own.Y;
            sizes.Add(new Vector2(width, height));
            total += height;
        }
        if (controlChildHeight && forceExpandHeight && total < innerHeight)
        {
            var extra = (innerHeight - total) / nodes.Count;
            for (var i = 0; i < sizes.Count; i++) sizes[i] += new Vector2(0, extra);
            total = innerHeight;
        }

        var align = childAlignment.ToNormalised();
        var y = padding.Top + MathF.Max(0, innerHeight - total) * (1f - align.Y);
        for (var i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            var (w, h) = (sizes[i].X, sizes[i].Y);
            var x = padding.Left + (innerWidth - w) * align.X;
            // children hang from the group's top-left corner
            node.AnchorMin = new Vector2(0, 1);
            node.AnchorMax = new Vector2(0, 1);
            node.SizeDelta = new Vector2(w, h);
            node.AnchoredPosition = new Vector2(x + w * node.Pivot.X, -(y + h * (1f - node.Pivot.Y)));
            y += h + spacing;
        }
    }

    private static float PreferredHeight(RectNode node, float own) =>
        node.Owner.Get<UiText>() is { } text ? text.PreferredHeight : own;
}
