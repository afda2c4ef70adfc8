namespace Engine.UI;

/// <summary>Where content sits inside a rectangle: three rows (top, middle, bottom) of three columns.</summary>
public enum UiAlignment
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Centre,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}
