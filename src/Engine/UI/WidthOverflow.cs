namespace Engine.UI;

public enum WidthOverflow
{
    /// <summary>Lines break at spaces to stay inside the rectangle's width.</summary>
    Wrap,

    /// <summary>Lines run on past the rectangle's sides.</summary>
    Overflow,
}
