using Engine.Core;
using Engine.Input;

namespace Engine.Hosting;

/// <summary>
/// Runs a world frame by frame with a fixed step for game time, real time and the wall clock
/// alike, with scripted input and no drawing. Every timing test runs on it; the window host runs
/// the same frame step (<see cref="FrameHost"/>) with live clocks. A test raises app pause and
/// focus changes with <see cref="FrameHost.SetAppPaused"/> and <see cref="FrameHost.SetAppFocused"/>.
/// </summary>
public sealed class HeadlessHost : FrameHost
{
    public const float DefaultStep = 1f / 60f;

    /// <summary>Input changes queued by a test for the next frame.</summary>
    private readonly List<Action<InputState>> pending = new();

    public HeadlessHost(World world, float step = DefaultStep, IInputSource? input = null) : base(world)
    {
        Step = step;
        Input = input;
    }

    public float Step { get; set; }

    /// <summary>Runs one frame.</summary>
    public void Frame() => RunOneFrame(Step);

    protected override void AfterInput()
    {
        if (pending.Count == 0) return;
        foreach (var p in pending) p(World.Input);
        pending.Clear();
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of (unscaled) time have passed.</summary>
    public void Seconds(double seconds)
    {
        var end = World.Clock.RealTime + seconds - 1e-6;
        while (World.Clock.RealTime < end) Frame();
    }

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool Until(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>Queues an input change applied at the start of the next frame.</summary>
    public void Next(Action<InputState> change) => pending.Add(change);

    public void PressPointer(float x, float y) => Next(s => s.PressPointer(new(x, y)));

    public void MovePointer(float x, float y) => Next(s => s.MovePointer(new(x, y)));

    public void ReleasePointer(float x, float y) => Next(s => s.ReleasePointer(new(x, y)));

    public void PressKey(Key key) => Next(s => s.PressKey(key));

    public void ReleaseKey(Key key) => Next(s => s.ReleaseKey(key));

    /// <summary>Presses a key for the next frame and releases it on the frame after.</summary>
    public void TapKey(Key key)
    {
        PressKey(key);
        Frame();
        ReleaseKey(key);
    }
}
