using Engine.Core;
using Engine.Input;

namespace Engine.Hosting;

/// <summary>
/// The frame step both hosts share: advance the clock, begin the input frame, poll the input
/// source, raise app pause and focus changes, run the world's frame. The window host adds what a
/// headless run does not have around it (the window's size and pacing before the input, drawing
/// around the run); the headless host adds input queued by a test and always steps a fixed time.
/// </summary>
public abstract class FrameHost
{
    private bool? pauseWanted;
    private bool? focusWanted;

    protected FrameHost(World world) => World = world;

    public World World { get; }

    /// <summary>Where the frame's input comes from (a script, the mouse and keyboard, a recorder around either).</summary>
    public IInputSource? Input { get; set; }

    /// <summary>The app is in the background (minimised), as last raised through <c>OnAppPause</c>.</summary>
    public bool IsAppPaused { get; private set; }

    /// <summary>The app has the focus, as last raised through <c>OnAppFocus</c>.</summary>
    public bool IsAppFocused { get; private set; } = true;

    /// <summary>The app goes to the background (true) or comes back (false); raised at the start of the next frame if it changes.</summary>
    public void SetAppPaused(bool paused) => pauseWanted = paused;

    /// <summary>The app loses (false) or regains (true) the focus; raised at the start of the next frame if it changes.</summary>
    public void SetAppFocused(bool focused) => focusWanted = focused;

    /// <summary>
    /// Lets outside work under way (this world's web requests and tasks noted with
    /// <see cref="World.TrackOutsideWork"/>, such as a video player's preparation) finish before
    /// each frame, within <see cref="OutsideLimit"/> of real time, so a test that talks to a real
    /// peer (a loopback server, ffmpeg) sees its answers on the same frames every run. Work started
    /// by work that finished while waiting is waited for too. Off by default; the same in both hosts.
    /// </summary>
    public bool WaitForOutsideWork { get; set; }

    /// <summary>The longest one frame waits for one piece of outside work.</summary>
    public TimeSpan OutsideLimit { get; set; } = TimeSpan.FromSeconds(20);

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
    }

    /// <summary>Runs one frame that lasted <paramref name="realSeconds"/> of real time.</summary>
    protected void RunOneFrame(float realSeconds)
    {
        if (WaitForOutsideWork) SettleOutsideWork();
        World.Clock.Advance(realSeconds);
        BeforeInput();
        World.Input.BeginFrame();
        Input?.Poll(World.Clock.FrameCount, World.Input);
        AfterInput();
        RaiseAppState();
        BeforeRun();
        World.RunFrame();
        AfterRun();
    }

    /// <summary>After the clock, before the input frame begins.</summary>
    protected virtual void BeforeInput() { }

    /// <summary>After the input source was polled, before app state changes are raised.</summary>
    protected virtual void AfterInput() { }

    protected virtual void BeforeRun() { }

    protected virtual void AfterRun() { }

    // going away: the pause before the focus; coming back: the same order, as a phone reports them
    private void RaiseAppState()
    {
        if (pauseWanted is { } pause)
        {
            pauseWanted = null;
            if (pause != IsAppPaused)
            {
                IsAppPaused = pause;
                World.NotifyAppPause(pause);
            }
        }
        if (focusWanted is { } focus)
        {
            focusWanted = null;
            if (focus != IsAppFocused)
            {
                IsAppFocused = focus;
                World.NotifyAppFocus(focus);
            }
        }
    }
}
