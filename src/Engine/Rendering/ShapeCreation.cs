using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>Scenes built in code make many small coloured shapes; this is the one way to add one.</summary>
public static class ShapeCreation
{
    /// <summary>A child object at <paramref name="localPosition"/> showing <paramref name="mesh"/> in its own material of <paramref name="colour"/>.</summary>
    public static MeshView CreateShape(this SceneObject parent, string name, Mesh mesh, Colour colour, Vector3 localPosition)
    {
        var obj = parent.CreateChild(name);
        obj.Placement.LocalPosition = localPosition;
        return obj.Add(new MeshView { Mesh = mesh, Material = new Material(colour) });
    }
}
