using System.Numerics;
using Engine.Input;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// The live input of the window: the left mouse button is the primary pointer (positions in window
/// pixels, origin bottom-left, y up) and the keyboard keys map to <see cref="Key"/>. Presses and
/// releases come from the window's event queue in the order they happened, so a tap shorter than a
/// frame is a down and an up in the same frame; the held state at the end of the frame then settles
/// whatever the queue could not see (focus changes, a window without the queue).
/// </summary>
public sealed class MouseKeyboardInput : IInputSource
{
    private static readonly Dictionary<int, Key> KeysByNative = KeyMap.All.ToDictionary(k => (int)k.Native, k => k.Key);
    private bool started;

    public void Poll(long frame, InputState state)
    {
        var height = Raylib.GetScreenHeight();
        if (!started)
        {
            // what was queued before this input existed belongs to nobody
            started = true;
            WindowEventQueue.Clear();
        }
        if (WindowEventQueue.IsOn)
            while (WindowEventQueue.TryTake(out var e)) Apply(e, state, height);

        var m = Raylib.GetMousePosition();
        var p = new Vector2(m.X, height - m.Y);
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down && !state.PointerHeld) state.PressPointer(p);
        else if (!down && state.PointerHeld) state.ReleasePointer(p);
        else state.MovePointer(p);

        foreach (var (key, native) in KeyMap.All)
        {
            var held = Raylib.IsKeyDown(native);
            if (held && !state.KeyHeld(key)) state.PressKey(key);
            else if (!held && state.KeyHeld(key)) state.ReleaseKey(key);
        }
    }

    private static void Apply(in WindowInputEvent e, InputState state, int height)
    {
        var at = new Vector2(e.At.X, height - e.At.Y);
        if (!e.IsKey)
        {
            if (e.Code != (int)MouseButton.Left) return;
            if (e.Down) state.PressPointer(at);
            else state.ReleasePointer(at);
        }
        else if (KeysByNative.TryGetValue(e.Code, out var key))
        {
            if (e.Down) state.PressKey(key);
            else state.ReleaseKey(key);
        }
    }
}
