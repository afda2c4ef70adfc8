using System.Numerics;

namespace Engine.Rendering;

internal static class MeshWelding
{
    /// <summary>
    /// For each vertex, the first vertex with the same position and normal. Factories give every
    /// triangle of a fan or every quad of a band vertices of its own; where those are the same, a
    /// merged buffer (colour per piece, no texture) keeps one of them, so the GL driver shades fewer
    /// vertices for the very same triangles.
    /// </summary>
    public static int[] Find(Vector3[] positions, Vector3[] normals)
    {
        var welded = new int[positions.Length];
        var first = new Dictionary<(Vector3, Vector3), int>(positions.Length);
        for (var i = 0; i < positions.Length; i++)
        {
            if (!first.TryGetValue((positions[i], normals[i]), out var j))
            {
                j = i;
                first.Add((positions[i], normals[i]), i);
            }
            welded[i] = j;
        }
        return welded;
    }
}
