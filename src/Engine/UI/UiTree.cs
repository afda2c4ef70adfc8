using Engine.Core;

namespace Engine.UI;

/// <summary>Shortcuts for building UI trees in code.</summary>
public static class UiTree
{
    /// <summary>Makes the placement factory of UI objects: <c>new SceneObject("panel", UiTree.Node)</c>.</summary>
    public static readonly Func<SceneObject, Placement> Node = static o => new RectNode(o);

    /// <summary>A child object with a rectangle node (detached while its parent is, live under a live parent).</summary>
    public static SceneObject CreateNode(this SceneObject parent, string name) => parent.CreateChild(name, Node);

    /// <summary>The object's rectangle node; it must have been made with one.</summary>
    public static RectNode Rect(this SceneObject obj) =>
        obj.Placement as RectNode ?? throw new InvalidOperationException($"'{obj.Name}' has no rectangle node");
}
