namespace Engine.Input;

/// <summary>Feeds the input state once per frame: the window, an input script, or nothing.</summary>
public interface IInputSource
{
    /// <summary>Reports this frame's events into <paramref name="state"/> (its edges already cleared).</summary>
    void Poll(long frame, InputState state);
}
