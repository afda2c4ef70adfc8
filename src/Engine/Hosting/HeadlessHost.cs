using Engine.Core;
using Engine.Input;
using Engine.Video;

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

    /// <summary>
    /// Lets outside work under way (this world's web requests, tasks noted with
    /// <see cref="World.TrackOutsideWork"/>, videos being prepared) finish before
    /// each frame, within <see cref="OutsideLimit"/> of real time, so a test that talks to a real
    /// peer (a loopback server, ffmpeg) sees its answers on the same frames every run. Work started
    /// by work that finished while waiting is waited for too. Off by default.
    /// </summary>
    public bool WaitForOutsideWork { get; set; }

    /// <summary>The longest one frame waits for one piece of outside work.</summary>
    public TimeSpan OutsideLimit { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Runs one frame.</summary>
    public void Frame()
    {
        if (WaitForOutsideWork) SettleOutsideWork();
        RunOneFrame(Step);
    }

    private void SettleOutsideWork()
    {
        // work that ends may start more (a finished check that starts a fetch): go round until a
        // round finds nothing new, and wait for each piece at most once a frame
        var waited = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var more = true;
        while (more)
        {
            more = false;
            foreach (var task in World.OutsideWorkInFlight)
            {
                if (!waited.Add(task)) continue;
                more = true;
                if (!((IAsyncResult)task).AsyncWaitHandle.WaitOne(OutsideLimit))
                    World.Console.Error($"outside work did not finish within {OutsideLimit.TotalSeconds:0} s of real time");
            }
            foreach (var request in World.RequestsInFlight.ToArray())
            {
                if (!waited.Add(request)) continue;
                more = true;
                if (!request.WaitUntilDone(OutsideLimit))
                    World.Console.Error($"{request.Method} {request.Url} did not finish within {OutsideLimit.TotalSeconds:0} s of real time");
            }
        }
        foreach (var player in World.FindAll<VideoPlayer>())
            if (!player.WaitForPreparation(OutsideLimit))
                World.Console.Error($"the video '{player.url}' did not get ready within {OutsideLimit.TotalSeconds:0} s of real time");
    }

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
