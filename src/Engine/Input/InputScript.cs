using System.Globalization;

namespace Engine.Input;

public sealed class InputScriptException : Exception
{
    public InputScriptException(int lineNumber, string message)
        : base($"input script line {lineNumber}: {message}") => LineNumber = lineNumber;

    public int LineNumber { get; }
}

/// <summary>
/// Scripted input: one event a line, "FRAME EVENT ARGS", frames counted from 0, '#' starts a comment.
/// A pointer that is down stays down at its last position until its "up"; a pressed key stays held
/// until its "release".
/// </summary>
public sealed class InputScript : IInputSource
{
    private readonly InputEvent[] events;
    private int next;

    public InputScript(IEnumerable<InputEvent> events)
    {
        // a stable sort keeps same-frame events in written order
        this.events = events.OrderBy(e => e.Frame).ToArray();
    }

    public IReadOnlyList<InputEvent> Events => events;

    public static InputScript Load(string path) => Parse(File.ReadAllText(path));

    public static InputScript Parse(string text)
    {
        var list = new List<InputEvent>();
        var lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            list.Add(ParseLine(line, lineNumber));
        }
        return new InputScript(list);
    }

    private static InputEvent ParseLine(string line, int lineNumber)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
            throw new InputScriptException(lineNumber, $"'{parts[0]}' is not a frame number");
        if (parts.Length < 2) throw new InputScriptException(lineNumber, "an event is missing after the frame number");
        switch (parts[1])
        {
            case "down":
            case "move":
            case "up":
                if (parts.Length != 4) throw new InputScriptException(lineNumber, $"'{parts[1]}' takes X and Y");
                if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ||
                    !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) ||
                    !float.IsFinite(x) || !float.IsFinite(y))
                    throw new InputScriptException(lineNumber, $"'{parts[2]} {parts[3]}' is not a position");
                var kind = parts[1] switch { "down" => InputEventKind.Down, "move" => InputEventKind.Move, _ => InputEventKind.Up };
                return InputEvent.Pointer(frame, kind, x, y);
            case "press":
            case "release":
                if (parts.Length != 3) throw new InputScriptException(lineNumber, $"'{parts[1]}' takes one key name");
                if (!KeyNames.TryParse(parts[2], out var key)) throw new InputScriptException(lineNumber, $"'{parts[2]}' is not a key name");
                return InputEvent.ForKey(frame, parts[1] == "press" ? InputEventKind.Press : InputEventKind.Release, key);
            default:
                throw new InputScriptException(lineNumber, $"'{parts[1]}' is not an event (down, move, up, press, release)");
        }
    }

    public void Poll(long frame, InputState state)
    {
        while (next < events.Length && events[next].Frame <= frame)
        {
            Apply(events[next], state);
            next++;
        }
    }

    internal static void Apply(in InputEvent e, InputState state)
    {
        var p = new System.Numerics.Vector2(e.X, e.Y);
        switch (e.Kind)
        {
            case InputEventKind.Down: state.PressPointer(p); break;
            case InputEventKind.Move: state.MovePointer(p); break;
            case InputEventKind.Up: state.ReleasePointer(p); break;
            case InputEventKind.Press: state.PressKey(e.Key); break;
            case InputEventKind.Release: state.ReleaseKey(e.Key); break;
        }
    }
}
