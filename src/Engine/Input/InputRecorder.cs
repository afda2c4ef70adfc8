using System.Globalization;
using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Wraps a live source and writes what it reported in the input-script format, so any game
/// that was played can be replayed with the same frames. The first frame notes the screen's size
/// (<see cref="InputScript.ScreenNote"/>), and every position is written as a pixel of that screen
/// even when the window is resized later, so the script replays at the same places at any size.
/// A write that fails (a full disk) stops the recording, keeps the reason in <see cref="Failure"/>
/// and leaves the game running.
/// </summary>
public sealed class InputRecorder : IInputSource, IDisposable
{
    public const string Header = "# recorded input: FRAME EVENT ARGS";

    private readonly IInputSource inner;
    private readonly TextWriter writer;
    private readonly bool[] keysHeld = new bool[Enum.GetValues<Key>().Length];
    private bool pointerHeld;
    private Vector2 lastPosition = new(float.NaN, float.NaN);
    private bool wrote;
    private Vector2? recordedScreen;

    /// <param name="writeHeader">false when the caller has written <see cref="Header"/> already (to find out early whether the file takes writes).</param>
    public InputRecorder(IInputSource inner, TextWriter writer, bool writeHeader = true)
    {
        this.inner = inner;
        this.writer = writer;
        if (writeHeader) Guard(() => writer.WriteLine(Header));
    }

    /// <summary>Why the recording stopped early; none while it goes on.</summary>
    public string? Failure { get; private set; }

    public void Poll(long frame, InputState state)
    {
        inner.Poll(frame, state);
        wrote = false;
        if (recordedScreen is null)
        {
            recordedScreen = state.Screen.Size;
            Guard(() => writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{InputScript.ScreenNote} {state.Screen.Width}x{state.Screen.Height}")));
        }
        var p = state.PointerPosition * (recordedScreen.Value / state.Screen.Size);
        if (state.PointerHeld && !pointerHeld) Write(InputEvent.Pointer(frame, InputEventKind.Down, p.X, p.Y));
        else if (!state.PointerHeld && pointerHeld) Write(InputEvent.Pointer(frame, InputEventKind.Up, p.X, p.Y));
        else if (state.PointerWentDown && state.PointerWentUp)
        {
            // both within one frame: a tap when it ends up, a lift and a new press when it ends down
            var first = state.PointerHeld ? InputEventKind.Up : InputEventKind.Down;
            var second = state.PointerHeld ? InputEventKind.Down : InputEventKind.Up;
            Write(InputEvent.Pointer(frame, first, p.X, p.Y));
            Write(InputEvent.Pointer(frame, second, p.X, p.Y));
        }
        else if (p != lastPosition) Write(InputEvent.Pointer(frame, InputEventKind.Move, p.X, p.Y));
        pointerHeld = state.PointerHeld;
        lastPosition = p;

        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            var now = state.KeyHeld(key);
            if (now != keysHeld[(int)key])
            {
                Write(InputEvent.ForKey(frame, now ? InputEventKind.Press : InputEventKind.Release, key));
                keysHeld[(int)key] = now;
            }
            else if (state.KeyWentDown(key) && state.KeyWentUp(key))
            {
                // down and up both within one frame: a tap shorter than a frame, or a held key let go and pressed again
                Write(InputEvent.ForKey(frame, now ? InputEventKind.Release : InputEventKind.Press, key));
                Write(InputEvent.ForKey(frame, now ? InputEventKind.Press : InputEventKind.Release, key));
            }
        }
        // a frame's lines reach the file whole before the next frame, so a run stopped at any moment leaves whole lines
        if (wrote) Guard(writer.Flush);
    }

    private void Write(InputEvent e)
    {
        wrote = true;
        Guard(() => writer.WriteLine(e.ToString()));
    }

    public void Dispose() => Guard(writer.Flush);

    private void Guard(Action write)
    {
        if (Failure is not null) return;
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            Failure = e.Message;
        }
    }
}
