/*
 * Runs the window host and the live mouse and keyboard input in a real window: one test replays a
 * script, the other two send events with xdotool. Window work goes through window.Invoke or a
 * scene's OnWindowThread, and the probe components write what the input shows in a frame into a
 * list that the test owns. The assertions read those lists, the screenshot or the recorder's text
 * after the frames have run. Events from xdotool reach the input only after the window has gone
 * through a frame, so the tests run frames between sending and checking.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Images;
using Engine.Input;
using Engine.Rendering;
using Engine.Window;

namespace Engine.Tests.Rendering;

/// <summary>
/// xUnit runs the tests of one collection one after another. These share one window, one pointer
/// and one keyboard focus, so two running together would disturb each other's input.
/// </summary>
[Collection("window")]
public class WindowHostTests
{
    private readonly RenderWindow window;

    public WindowHostTests(RenderWindow window) => this.window = window;

    [WindowFact]
    public void Screenshots_are_written_for_the_listed_frames_and_a_replayed_script_drives_the_input()
    {
        using var folder = new TempFolder();
        // Neither "deep" nor "er" exists yet, so the file can only appear if its folders are made
        // along the way.
        var shot = Path.Combine(folder.Path, "deep", "er", "frame2.png");
        var world = new World();
        var camObj = world.CreateObject("camera");
        camObj.Placement.Position = new Vector3(0, 0, -5);
        // Nothing else is drawn in this world, so a pixel near the corner must show this blue in
        // the screenshot.
        camObj.Add<Camera>().Background = new Colour(0f, 0f, 1f);
        var seen = new List<(long Frame, bool Held, Vector2 At)>();
        world.CreateObject("probe").Add(new PointerProbe(seen));
        // A script line is a frame number, an action and a position. The pointer is pressed at
        // (100, 200) in frame 1 and released in frame 3; frames 0 and 2 have no line.
        var script = InputScript.Parse("1 down 100 200\n3 up 100 200\n");

        var rc = window.Invoke(() =>
        {
            // The host is made, run and disposed inside one Invoke, which keeps its whole life on
            // the window thread. MaxFrames of 4 lets Run return by itself after frames 0 to 3, so
            // frame 2, the one to be captured, is reached.
            using var host = new WindowHost(world, new WindowOptions
            {
                MaxFrames = 4,
                FixedStep = 1f / 60f,
                Unpaced = true,
                InputSource = script,
                Screenshots = [(2, shot)],
            });
            var code = host.Run();
            world.Dispose();
            return code;
        });

        Assert.Equal(0, rc);
        Assert.True(File.Exists(shot), "the screenshot was not written");
        Assert.True(ImageDecoder.TryDecode(File.ReadAllBytes(shot), out var picture, out var error), error);
        Assert.Equal((RenderWindow.Width, RenderWindow.Height), (picture!.Width, picture.Height));
        var (r, g, b, _) = picture.GetPixel(10, 10);
        Assert.True(b > 200 && r < 30 && g < 30, $"the screenshot should show the camera's blue background, was ({r}, {g}, {b})");
        Assert.Equal(new long[] { 0, 1, 2, 3 }, seen.Select(s => s.Frame));
        // The press of frame 1 still holds in frame 2, which has no script line, and the release
        // shows in frame 3 itself.
        Assert.Equal(new[] { false, true, true, false }, seen.Select(s => s.Held));
        Assert.Equal(new Vector2(100, 200), seen[1].At);
        // The host is disposed by now, and other tests of the collection still need the shared
        // window.
        Assert.True(window.Invoke(Raylib_cs.Raylib.IsWindowReady), "a host must not close a window it did not open");
    }

    [WindowFact]
    public void The_mouse_is_the_pointer_with_y_counted_up_from_the_bottom_and_keys_map_to_ours()
    {
        var xdotool = Which("xdotool");
        Assert.True(xdotool is not null, "xdotool is needed to move the mouse in the test display (scripts/setup.sh installs it)");
        using var scene = window.NewScene();
        var input = new MouseKeyboardInput();
        var state = new InputState();
        // xdotool moves the pointer in display coordinates, so the window's own position is added
        // to the point wanted inside it.
        var origin = window.Invoke(Raylib_cs.Raylib.GetWindowPosition);

        // 120 pixels from the left, 300 from the top of the window
        Run(xdotool!, $"{OnTop} mousemove {(int)origin.X + 120} {(int)origin.Y + 300}");
        PollAfterEvents(scene, input, state);
        Run(xdotool!, "mousedown 1");
        PollAfterEvents(scene, input, state);
        // The values are copied here because the polls that follow change the same state object;
        // by the end the button is up again.
        var down = (state.PointerHeld, state.PointerPosition);
        Run(xdotool!, "mouseup 1 keydown KP_1");
        PollAfterEvents(scene, input, state);
        var keypad = state.KeyHeld(Key.Keypad1);
        Run(xdotool!, "keyup KP_1");
        PollAfterEvents(scene, input, state);

        Assert.True(down.PointerHeld, "the left button should press the pointer");
        // The pointer was sent 300 pixels below the top, and the input counts from the bottom,
        // hence Height - 300.
        Assert.Equal(new Vector2(120, RenderWindow.Height - 300), down.PointerPosition);
        Assert.False(state.PointerHeld);
        Assert.True(keypad, "keypad 1 should be held");
        Assert.False(state.KeyHeld(Key.Keypad1));
    }

    [WindowFact]
    public void A_click_and_a_key_tap_inside_one_frame_are_a_down_and_an_up_live_and_in_the_recording()
    {
        var xdotool = Which("xdotool");
        Assert.True(xdotool is not null, "xdotool is needed to click in the test display (scripts/setup.sh installs it)");
        var world = new World();
        var camObj = world.CreateObject("camera");
        camObj.Placement.Position = new Vector3(0, 0, -5);
        camObj.Add<Camera>();
        var edges = new List<string>();
        world.CreateObject("probe").Add(new EdgeProbe(edges));
        var recording = new StringWriter();

        window.Invoke(() =>
        {
            using var host = new WindowHost(world, new WindowOptions
            {
                FixedStep = 1f / 60f,
                Recorder = source => new InputRecorder(source, recording),
            });
            // These frames run before xdotool sends its events, so the world is already being
            // drawn when the click arrives.
            for (var i = 0; i < 3; i++) host.Frame();
            var origin = Raylib_cs.Raylib.GetWindowPosition();
            // the window thread waits for xdotool, so no frame passes between the press and the release
            Run(xdotool!, $"{OnTop} mousemove {(int)origin.X + 120} {(int)origin.Y + 300} click 1 key KP_2");
            // The click and the key may show up in different frames, so the loop goes on until two
            // entries are noted. The cap of 120 frames turns a lost event into a failed assertion
            // instead of an endless loop.
            for (var i = 0; i < 120 && edges.Count < 2; i++) host.Frame();
            world.Dispose();
        });

        var pointer = Assert.Single(edges, e => e.StartsWith("pointer"));
        var key = Assert.Single(edges, e => e.StartsWith("key"));
        // "down up released" in a single entry means that both edges were seen in one frame while
        // the pointer already counted as up. A click spread over two frames would give two entries
        // and fail the Single above.
        Assert.Matches(@"^pointer (\d+) down up released$", pointer);
        Assert.Matches(@"^key (\d+) down up released$", key);
        var pointerFrame = pointer.Split(' ')[1];
        var keyFrame = key.Split(' ')[1];
        // Pointer moves are dropped, as only the press and release lines are compared. Those must
        // carry the frame number that the probe saw, which ties the recording to the live input.
        var recorded = recording.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.Contains(" move ")).ToList();
        Assert.Contains($"{pointerFrame} down 120 {RenderWindow.Height - 300}", recorded);
        Assert.Contains($"{pointerFrame} up 120 {RenderWindow.Height - 300}", recorded);
        Assert.Contains($"{keyFrame} press Keypad2", recorded);
        Assert.Contains($"{keyFrame} release Keypad2", recorded);
    }

    /// <summary>
    /// Renders three frames so that the window has read what xdotool sent, then starts a new input
    /// frame and polls once on the window thread. Without the frames the poll would still see the
    /// state from before the event.
    /// </summary>
    private static void PollAfterEvents(RenderScene scene, MouseKeyboardInput input, InputState state)
    {
        // the window reads its events at the end of each frame
        scene.Render(3);
        scene.OnWindowThread(() =>
        {
            state.BeginFrame();
            input.Poll(0, state);
        });
    }

    /// <summary>Every frame in which the pointer or keypad 2 went down or up, as the game sees it.</summary>
    private sealed class EdgeProbe(List<string> edges) : Component
    {
        protected override void OnFrame()
        {
            // A frame without an edge adds nothing, so the length of the list tells the waiting
            // loop how many edges have been noted.
            if (Input.PointerWentDown || Input.PointerWentUp)
                edges.Add($"pointer {Clock.FrameCount}{(Input.PointerWentDown ? " down" : "")}{(Input.PointerWentUp ? " up" : "")} {(Input.PointerHeld ? "held" : "released")}");
            if (Input.KeyWentDown(Key.Keypad2) || Input.KeyWentUp(Key.Keypad2))
                edges.Add($"key {Clock.FrameCount}{(Input.KeyWentDown(Key.Keypad2) ? " down" : "")}{(Input.KeyWentUp(Key.Keypad2) ? " up" : "")} {(Input.KeyHeld(Key.Keypad2) ? "held" : "released")}");
        }
    }

    private sealed class PointerProbe(List<(long, bool, Vector2)> seen) : Component
    {
        protected override void OnFrame() => seen.Add((Clock.FrameCount, Input.PointerHeld, Input.PointerPosition));
    }

    /// <summary>
    /// xdotool's first steps: this process's test window raised and focused, since other test programs open
    /// windows in the same display and a new window takes the keyboard focus.
    /// </summary>
    private static string OnTop => $"search --all --pid {Environment.ProcessId} --name \"^engine tests$\" windowraise windowfocus --sync";

    /// <summary>
    /// Tries the PATH folders in order and gives the first file found, or null. An unset PATH
    /// becomes one empty entry, which leaves the bare name to be looked up in the current folder.
    /// </summary>
    private static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Waits up to five seconds, so the events have been sent when it returns. A nonzero exit code
    /// fails the test with the tool's error text; reading the code of a process that is still
    /// running throws, which fails it too.
    /// </summary>
    private static void Run(string exe, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(exe, args) { RedirectStandardError = true, UseShellExecute = false })!;
        p.WaitForExit(5000);
        Assert.True(p.ExitCode == 0, $"{exe} {args} failed: {p.StandardError.ReadToEnd()}");
    }
}
