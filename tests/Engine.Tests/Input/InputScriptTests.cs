/*
 * Covers the text format that drives the engine's input: parsing it, playing it into an InputState
 * and recording it again. A frame follows a fixed order, BeginFrame on the state and then Poll on
 * the source, after which the state is read. InputRecorder wraps another source and writes what
 * that source did as script text, so a recording can be parsed and compared with its origin.
 * Pointer positions are tied to a noted screen size and scaled to the screen in use.
 */
using System.Numerics;
using Engine.Device;
using Engine.Input;

namespace Engine.Tests.Input;

public class InputScriptTests
{
    [Fact]
    public void Pointer_stays_down_and_keys_stay_held_until_released()
    {
        // The frame 6 line stands before the lines for frames 3 and 5, so events must play by
        // frame number and not by their order in the text.
        var script = InputScript.Parse("""
            # a tap and a held key
            2 down 100 200
            4 move 110 210
            6 up 110 210
            3 press W
            5 release W
            7 press 0
            7 press Keypad1
            """);
        var state = new InputState();
        var seen = new List<string>();
        for (var frame = 0; frame <= 8; frame++)
        {
            // Starts the frame by ending the one-frame signals of the last one. Without it the D,
            // U, 0 and k marks below would persist into later frames.
            state.BeginFrame();
            script.Poll(frame, state);
            // Packs a frame into one string: D, H and U for pointer went down, held and went up, w
            // for W held, 0 and k for keys that went down in this frame. "2:DH@100,200" is the
            // press frame. At frame 8 both 0 and k are gone though neither key was released,
            // because only the moment of pressing counts.
            seen.Add($"{frame}:{(state.PointerWentDown ? "D" : "")}{(state.PointerHeld ? "H" : "")}{(state.PointerWentUp ? "U" : "")}" +
                     $"{(state.KeyHeld(Key.W) ? "w" : "")}{(state.KeyWentDown(Key.Digit0) ? "0" : "")}{(state.KeyWentDown(Key.Keypad1) ? "k" : "")}" +
                     $"@{state.PointerPosition.X:0},{state.PointerPosition.Y:0}");
        }
        Assert.Equal(new[]
        {
            "0:@0,0", "1:@0,0", "2:DH@100,200", "3:Hw@100,200", "4:Hw@110,210",
            "5:H@110,210", "6:U@110,210", "7:0k@110,210", "8:@110,210",
        }, seen);
    }

    [Theory]
    [InlineData("x down 1 2", 1, "not a frame number")]
    [InlineData("1 down 1", 1, "takes X and Y")]
    [InlineData("# c\n1 jump 1 2", 2, "not an event")]
    [InlineData("1 press Banana", 1, "not a key name")]
    [InlineData("1 down a b", 1, "not a position")]
    [InlineData("-1 down 1 2", 1, "not a frame number")]
    [InlineData("screen 540", 1, "not a screen size")]
    [InlineData("screen 0x960", 1, "not a screen size")]
    [InlineData("screen 540x960x2", 1, "not a screen size")]
    [InlineData("screen 540 x 960", 1, "not a screen size")]
    [InlineData("screens 540x960", 1, "not a screen size")]
    [InlineData("screen 540x960\n# again\nscreen 1080x1920", 3, "noted twice")]
    public void Malformed_lines_name_their_line(string text, int line, string message)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text));
        Assert.Equal(line, e.LineNumber);
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("1 press {0}", "not a key name")]
    [InlineData("1 {0} 1 2", "not an event")]
    [InlineData("{0} down 1 2", "not a frame number")]
    [InlineData("1 down {0} 2", "not a position")]
    public void A_bad_token_is_echoed_as_a_short_prefix(string line, string message)
    {
        // 1001 characters, so an error that quoted the token in full would break the limit of 120
        // below while the start 'Zyyyy must still be there.
        var token = "Z" + new string('y', 1000);

        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(string.Format(System.Globalization.CultureInfo.InvariantCulture, line, token)));

        Assert.Contains(message, e.Message);
        Assert.Contains("'Zyyyy", e.Message);
        Assert.True(e.Message.Length < 120, e.Message);
    }

    [Fact]
    public void Recorded_input_replays_to_the_same_states()
    {
        // frames 4 and 5 tap within one frame; frames 7 and 9 let go and press again within one frame
        var original = InputScript.Parse("0 down 5 6\n1 move 7 8\n2 up 7 8\n2 press Q\n3 release Q\n4 down 1 1\n4 up 1 1\n5 press Q\n5 release Q\n"
            + "6 down 3 3\n7 up 3 3\n7 down 4 4\n8 press Q\n9 release Q\n9 press Q\n10 up 4 4\n10 release Q\n");
        var sink = new StringWriter();
        var recorder = new InputRecorder(original, sink);
        // The recorder writes while it is polled, so this run has to finish before the sink is
        // parsed on the next line. Twelve frames reach past the last event, at frame 10.
        var states = Run(recorder, 12);
        var replayed = Run(InputScript.Parse(sink.ToString()), 12);
        Assert.Equal(states, replayed);
    }

    [Theory]
    // the noted screen: the same places of any screen size, of any shape too
    [InlineData("screen 540x960\n", 540, 960, 270f, 480f, 54f, 96f)]
    [InlineData("screen 540x960\n", 1080, 1920, 540f, 960f, 108f, 192f)]
    [InlineData("screen 540x960\n", 720, 1280, 360f, 640f, 72f, 128f)]
    [InlineData("screen 540x960\n", 1080, 960, 540f, 480f, 108f, 96f)]
    // no note: the pixels as written, as scripts made before the note play
    [InlineData("", 1080, 1920, 270f, 480f, 54f, 96f)]
    public void Positions_play_at_the_same_place_of_the_screen_the_script_was_recorded_on(
        string note, int width, int height, float midX, float midY, float cornerX, float cornerY)
    {
        // On a 540 x 960 screen these points are the middle and a tenth of each side. Each axis
        // scales by itself: on 1080 x 960, (270, 480) becomes (270 * 1080 / 540, 480 * 960 / 960)
        // = (540, 480).
        var script = InputScript.Parse(note + "0 down 270 480\n1 move 54 96\n2 up 54 96\n");
        var state = new InputState(new Screen(width, height));

        state.BeginFrame();
        script.Poll(0, state);
        Assert.Equal(new Vector2(midX, midY), state.PointerPosition);
        state.BeginFrame();
        script.Poll(1, state);
        Assert.Equal(new Vector2(cornerX, cornerY), state.PointerPosition);
        // the events themselves keep what was written
        Assert.Equal(new Vector2(54, 96), new Vector2(script.Events[1].X, script.Events[1].Y));
    }

    [Fact]
    public void A_recording_notes_its_first_screen_and_keeps_its_positions_on_it_when_the_window_is_resized()
    {
        var screen = new Screen(540, 960);
        var state = new InputState(screen);
        var sink = new StringWriter();
        var recorder = new InputRecorder(new ScriptedMoves(screen), sink);
        for (var f = 0; f < 3; f++)
        {
            state.BeginFrame();
            recorder.Poll(f, state);
        }

        var lines = sink.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The release happened at (54, 96) on a window that had grown to 1080 x 1920. It is
        // written in terms of the first screen, 54 * 540 / 1080 = 27 and 96 * 960 / 1920 = 48,
        // because a script may hold only one screen note.
        Assert.Equal(new[] { InputRecorder.Header, "screen 540x960", "0 down 270 480", "1 move 54 96", "2 up 27 48" }, lines);

        // played back on a screen of another size, the pointer goes where it went on the resized window
        var replay = InputScript.Parse(sink.ToString());
        var bigger = new InputState(new Screen(1080, 1920));
        var seen = new List<Vector2>();
        for (var f = 0; f < 3; f++)
        {
            bigger.BeginFrame();
            replay.Poll(f, bigger);
            seen.Add(bigger.PointerPosition);
        }
        // On 1080 x 1920 the written positions double, so the last one, (27, 48), returns to (54,
        // 96), where the pointer was after the resize.
        Assert.Equal(new[] { new Vector2(540, 960), new Vector2(108, 192), new Vector2(54, 96) }, seen);
    }

    /// <summary>A press in the middle, a move, and a release after the window doubled in size.</summary>
    private sealed class ScriptedMoves(Screen screen) : IInputSource
    {
        /// <summary>
        /// In frame 2 the resize comes before the release, within the same poll, so the release
        /// position belongs to the larger window.
        /// </summary>
        public void Poll(long frame, InputState state)
        {
            if (frame == 0) state.PressPointer(new Vector2(270, 480));
            if (frame == 1) state.MovePointer(new Vector2(54, 96));
            if (frame != 2) return;
            screen.Resize(1080, 1920);
            state.ReleasePointer(new Vector2(54, 96));
        }
    }

    /// <summary>
    /// Polls a source from a fresh state and describes each frame in one string, so two runs can be
    /// compared as lists. The went-down and went-up flags are included beside the held ones because
    /// a tap inside a single frame would not show in the held flags.
    /// </summary>
    private static List<string> Run(IInputSource source, int frames)
    {
        var state = new InputState();
        var list = new List<string>();
        for (var f = 0; f < frames; f++)
        {
            state.BeginFrame();
            source.Poll(f, state);
            list.Add($"{state.PointerWentDown}{state.PointerHeld}{state.PointerWentUp}{state.KeyWentDown(Key.Q)}{state.KeyHeld(Key.Q)}{state.KeyWentUp(Key.Q)}{state.PointerPosition}");
        }
        return list;
    }
}
