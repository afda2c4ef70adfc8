using System.Numerics;
using Engine.Input;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// The live input of the window: the left mouse button is the primary pointer (positions in window
/// pixels, origin bottom-left, y up) and the keyboard keys map to <see cref="Key"/>.
/// </summary>
public sealed class MouseKeyboardInput : IInputSource
{
    public void Poll(long frame, InputState state)
    {
        var m = Raylib.GetMousePosition();
        var p = new Vector2(m.X, Raylib.GetScreenHeight() - m.Y);
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) state.PressPointer(p);
        else if (Raylib.IsMouseButtonReleased(MouseButton.Left)) state.ReleasePointer(p);
        else if (down && !state.PointerHeld) state.PressPointer(p);
        else if (!down && state.PointerHeld) state.ReleasePointer(p);
        else state.MovePointer(p);

        foreach (var (key, native) in KeyMap.All)
        {
            var wentDown = Raylib.IsKeyPressed(native);
            var wentUp = Raylib.IsKeyReleased(native);
            if (wentDown) state.PressKey(key);
            if (wentUp) state.ReleaseKey(key);
            if (!wentDown && !wentUp)
            {
                // edges missed (focus changes) still end in the right held state
                var held = Raylib.IsKeyDown(native);
                if (held && !state.KeyHeld(key)) state.PressKey(key);
                else if (!held && state.KeyHeld(key)) state.ReleaseKey(key);
            }
        }
    }
}
