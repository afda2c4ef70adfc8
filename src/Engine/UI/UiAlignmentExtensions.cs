using System.Numerics;

namespace Engine.UI;

public static class UiAlignmentExtensions
{
    /// <summary>The alignment as a normalised point: x 0 left .. 1 right, y 0 bottom .. 1 top.</summary>
    public static Vector2 ToNormalised(this UiAlignment alignment)
    {
        var i = (int)alignment;
        return new Vector2(i % 3 / 2f, 1f - i / 3 / 2f);
    }
}
