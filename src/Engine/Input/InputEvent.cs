/*
 * Holds one input change as a value tagged with its frame; the factories fill the fields a kind
 * does not use with zero or Key.None, and ToString writes the script line.
 */
using System.Globalization;

namespace Engine.Input;

public enum InputEventKind
{
    Down,
    Move,
    Up,
    Press,
    Release,
}

/// <summary>One line of an input script: "FRAME down X Y", "FRAME press KEY", ...</summary>
public readonly record struct InputEvent(long Frame, InputEventKind Kind, float X, float Y, Key Key)
{
    public static InputEvent Pointer(long frame, InputEventKind kind, float x, float y) => new(frame, kind, x, y, Key.None);

    public static InputEvent ForKey(long frame, InputEventKind kind, Key key) => new(frame, kind, 0, 0, key);

    public override string ToString()
    {
        var c = CultureInfo.InvariantCulture;
        return Kind switch
        {
            InputEventKind.Press => $"{Frame} press {KeyNames.ToText(Key)}",
            InputEventKind.Release => $"{Frame} release {KeyNames.ToText(Key)}",
            _ => string.Create(c, $"{Frame} {Kind.ToString().ToLowerInvariant()} {X:0.##} {Y:0.##}"),
        };
    }
}
