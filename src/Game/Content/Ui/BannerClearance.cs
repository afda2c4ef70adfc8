using System.Numerics;
using Engine.Core;
using Engine.UI;
using PevoSdk;

namespace Game.Content.Ui;

/// <summary>
/// Keeps the game's bottom controls above the SDK's banner: while the banner is shown the nodes
/// glide up by its height, and back down when it is hidden (an ad card or the debugger hides it).
/// It only reads the SDK's banner flag, so the game scene alone keeps its own layout.
/// </summary>
public sealed class BannerClearance : Component
{
    /// <summary>A 50-point banner on a phone 360 points wide, in the canvas's reference units.</summary>
    public const float BannerHeight = 150f;

    /// <summary>Seconds of real time the glide takes; it runs while the game stands still too.</summary>
    public const float GlideSeconds = 0.25f;

    public List<RectNode> nodes = new();
    public float lift = BannerHeight;

    private readonly List<Vector2> rest = new();
    private float raised;

    /// <summary>How far the nodes stand above their own places now.</summary>
    public float Raised => raised;

    protected override void OnCreated()
    {
        rest.Clear();
        foreach (var node in nodes) rest.Add(node.AnchoredPosition);
    }

    protected override void OnFrame()
    {
        var target = Advertisements.isBannerActive ? lift : 0f;
        if (raised == target) return;
        var step = lift / GlideSeconds * Clock.RealFrameTime;
        raised = raised < target ? MathF.Min(target, raised + step) : MathF.Max(target, raised - step);
        for (var i = 0; i < nodes.Count && i < rest.Count; i++)
            nodes[i].AnchoredPosition = rest[i] + new Vector2(0f, raised);
    }
}
