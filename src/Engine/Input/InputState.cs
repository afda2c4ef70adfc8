using System.Numerics;
using Engine.Device;

namespace Engine.Input;

/// <summary>
/// What the player does in the current frame: the primary pointer (pixels of <see cref="Screen"/>,
/// origin at the bottom-left, y up) and the keyboard. An input source fills it at the start of every frame.
/// </summary>
public sealed class InputState
{
    public InputState() : this(new Screen()) { }

    public InputState(Screen screen) => Screen = screen;

    /// <summary>The screen the pointer positions are pixels of (the world's).</summary>
    public Screen Screen { get; }

    private readonly bool[] held = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] wentDown = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] wentUp = new bool[Enum.GetValues<Key>().Length];

    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool PointerWentDown { get; private set; }

    public bool PointerWentUp { get; private set; }

    public bool KeyHeld(Key key) => held[(int)key];

    public bool KeyWentDown(Key key) => wentDown[(int)key];

    public bool KeyWentUp(Key key) => wentUp[(int)key];

    /// <summary>Clears the one-frame edges; called by the host before the source reports.</summary>
    public void BeginFrame()
    {
        PointerWentDown = false;
        PointerWentUp = false;
        Array.Clear(wentDown);
        Array.Clear(wentUp);
    }

    public void MovePointer(Vector2 position) => PointerPosition = position;

    public void PressPointer(Vector2 position)
    {
        PointerPosition = position;
        if (PointerHeld) return;
        PointerHeld = true;
        PointerWentDown = true;
    }

    public void ReleasePointer(Vector2 position)
    {
        PointerPosition = position;
        if (!PointerHeld) return;
        PointerHeld = false;
        PointerWentUp = true;
    }

    public void PressKey(Key key)
    {
        if (held[(int)key]) return;
        held[(int)key] = true;
        wentDown[(int)key] = true;
    }

    public void ReleaseKey(Key key)
    {
        if (!held[(int)key]) return;
        held[(int)key] = false;
        wentUp[(int)key] = true;
    }
}
