using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.UI;

namespace Game.Content.Overlays;

/// <summary>
/// The touch cursor overlay for recordings: a detached UI tree that covers its parent, for the
/// scene to put on its topmost canvas. Nothing in it takes pointer hits, so it never gets in the
/// way of the buttons below.
/// </summary>
public static class CursorOverlay
{
    public const string RootName = "CursorOverlay";

    /// <summary>Reference units; the pictures are 128 pixels, drawn at twice that before the holder's scale.</summary>
    public const float CursorSize = 256f;
    public const float RingSize = 150f;
    public const float PopSize = 170f;

    private static readonly Lazy<AnimationStateMachine> clickMachine = new(BuildClickMachine);

    public static SceneObject Build()
    {
        var root = new SceneObject(RootName, UiTree.Node);
        root.Rect().FillParent();

        // the ring first, so it draws under the cursor; it is off until the canvas turns it on
        var ring = root.CreateNode("Highlight");
        Size(ring, RingSize);
        ring.Add(new UiImage { sprite = OverlaySprites.Ring, colour = Colour.White, takesPointerHits = false });
        ring.Active = false;

        var pop = root.CreateNode("ClickPop");
        Size(pop, PopSize);
        pop.Rect().LocalScale = Vector3.Zero;
        pop.Add(new UiImage { sprite = OverlaySprites.Pop, colour = Colour.White, takesPointerHits = false });
        var animator = pop.Add(new Animator { machine = clickMachine.Value });

        var holder = root.CreateNode("CursorHolder");
        var holderNode = holder.Rect();
        holderNode.AnchorMin = Vector2.Zero;
        holderNode.AnchorMax = Vector2.Zero;
        holderNode.SizeDelta = Vector2.Zero;

        var cursor = holder.CreateNode("Cursor");
        Size(cursor, CursorSize);
        var cursorImage = cursor.Add(new UiImage { colour = Colour.White, takesPointerHits = false });

        root.Add(new CursorCanvas
        {
            isHighlightOn = true,
            cursorHolder = holderNode,
            cursorImage = cursorImage,
            highlightTransform = ring.Rect(),
            clickAnimator = animator,
        });
        return root;
    }

    private static void Size(SceneObject obj, float size)
    {
        var node = obj.Rect();
        node.SizeDelta = new Vector2(size);
    }

    // idle keeps the dot hidden; "clicked" pops it up past full size and away again
    private static AnimationStateMachine BuildClickMachine()
    {
        var idle = AnimationClip.Create("clickIdle").Scale("", (0f, 0f)).Build();
        var clicked = AnimationClip.Create("clicked")
            .Scale("", Interpolation.Smooth, (0f, 0.35f), (0.07f, 1.1f), (0.14f, 0.95f), (0.26f, 0f))
            .Build();
        return new StateMachineBuilder()
            .State("idle", idle)
            .State("clicked", clicked)
            .OnClipEnd("clicked", "idle")
            .Build();
    }
}
