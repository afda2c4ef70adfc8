using System.Numerics;

namespace Engine.UI.Text;

/// <summary>One laid-out line: a range of the plain text and where its first character starts.</summary>
/// <param name="Start">Index of the first character in the plain text.</param>
/// <param name="Length">Number of characters, trailing spaces included.</param>
/// <param name="Width">Width without trailing spaces.</param>
/// <param name="Origin">The line's left end at its top, in the node's space (y up).</param>
public readonly record struct TextLine(int Start, int Length, float Width, Vector2 Origin);
