using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A cube of the world that still pieces are gathered by into their buffers: a change to one piece
/// then redraws only the few buffers near it into the cached layer, not every piece of the scene.
/// </summary>
internal readonly record struct StillCell(int X, int Y, int Z)
{
    /// <summary>World units along each side: a disc of a few units splits into a dozen or so buffers.</summary>
    public const float Size = 1.5f;

    public static StillCell Of(Vector3 p) => new((int)MathF.Floor(p.X / Size), (int)MathF.Floor(p.Y / Size), (int)MathF.Floor(p.Z / Size));
}
