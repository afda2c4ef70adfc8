using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// One axis-aligned piece of a graphic in its node's space, with the texture coordinates (0..1,
/// v from the top row) at its lower-left and upper-right corners.
/// </summary>
public readonly record struct UiQuad(Vector2 Min, Vector2 Max, Vector2 UvAtMin, Vector2 UvAtMax, Colour Colour)
{
    public UiQuad Offset(Vector2 by) => this with { Min = Min + by, Max = Max + by };
}
