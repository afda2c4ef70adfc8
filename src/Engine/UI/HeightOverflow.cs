namespace Engine.UI;

public enum HeightOverflow
{
    /// <summary>Lines below the rectangle are not shown (the first line always is).</summary>
    Truncate,

    /// <summary>Lines run on past the rectangle's top and bottom.</summary>
    Overflow,
}
