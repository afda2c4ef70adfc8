using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Diagnostics;
using Engine.Storage;

namespace Engine.Input;

public sealed class InputScriptException : Exception
{
    public InputScriptException(int lineNumber, string message)
        : base($"input script line {lineNumber}: {message}") => LineNumber = lineNumber;

    /// <summary>A script refused as a whole (not a regular file, too large); its line number is 0.</summary>
    public InputScriptException(string message)
        : base("input script: " + message)
    {
    }

    public int LineNumber { get; }
}

/// <summary>
/// Scripted input: one event a line, "FRAME EVENT ARGS", frames counted from 0, '#' starts a comment.
/// A pointer that is down stays down at its last position until its "up"; a pressed key stays held
/// until its "release". A line "screen WxH" notes the screen the positions were recorded on; they
/// are then played at the same place of a screen of any size (x stretched by the widths, y by the
/// heights). A script without the note plays its positions as the pixels they are.
/// </summary>
public sealed class InputScript : IInputSource
{
    /// <summary>The word of the line that notes the recording's screen size.</summary>
    public const string ScreenNote = "screen";

    /// <summary>Largest script read: an hour of recorded play at 60 frames a second is about 6 MB.</summary>
    public const int MaxBytes = 32 * 1024 * 1024;

    /// <summary>Longest line; an event line is a few dozen characters.</summary>
    public const int MaxLineLength = 1024;

    private readonly InputEvent[] events;
    private int next;

    public InputScript(IEnumerable<InputEvent> events, Vector2? recordedScreen = null)
    {
        // a stable sort keeps same-frame events in written order
        this.events = events.OrderBy(e => e.Frame).ToArray();
        RecordedScreen = recordedScreen;
    }

    /// <summary>The events as written (positions on <see cref="RecordedScreen"/>).</summary>
    public IReadOnlyList<InputEvent> Events => events;

    /// <summary>The size of the screen the positions were recorded on; none for a script without the note.</summary>
    public Vector2? RecordedScreen { get; }

    /// <summary>
    /// Reads and parses the script at <paramref name="path"/>. Throws <see cref="InputScriptException"/>
    /// for a script that is refused (a FIFO or a device, above <see cref="MaxBytes"/>, a bad line) and
    /// IOException when the file cannot be read.
    /// </summary>
    public static InputScript Load(string path)
    {
        var kind = FileEntry.KindOf(path);
        if (kind == EntryKind.Missing) throw new FileNotFoundException("No input script at " + path, path);
        if (kind != EntryKind.RegularFile) throw new InputScriptException($"it is {FileEntry.Describe(kind)}");
        var tooLarge = $"it is larger than {MaxBytes / (1024 * 1024)} MB";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (stream.Length > MaxBytes) throw new InputScriptException(tooLarge);
        // counted while reading too: the file may grow under the reader
        using var bytes = new MemoryStream((int)stream.Length);
        var chunk = new byte[64 * 1024];
        int read;
        while ((read = stream.Read(chunk)) > 0)
        {
            if (bytes.Length + read > MaxBytes) throw new InputScriptException(tooLarge);
            bytes.Write(chunk, 0, read);
        }
        var text = new UTF8Encoding(false).GetString(bytes.GetBuffer(), 0, (int)bytes.Length);
        // as a whole-file read would: a byte-order mark is not part of the text
        return Parse(text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text);
    }

    public static InputScript Parse(string text)
    {
        var list = new List<InputEvent>();
        Vector2? screen = null;
        var lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            if (raw.Length > MaxLineLength + 1)
                throw new InputScriptException(lineNumber, $"the line is longer than {MaxLineLength} characters");
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (line.StartsWith(ScreenNote, StringComparison.Ordinal))
            {
                if (screen is not null) throw new InputScriptException(lineNumber, "the screen size is noted twice");
                screen = ParseScreen(line, lineNumber);
                continue;
            }
            list.Add(ParseLine(line, lineNumber));
        }
        return new InputScript(list, screen);
    }

    /// <summary>"screen 540x960": whole pixels, each side 1 to 100000.</summary>
    private static Vector2 ParseScreen(string line, int lineNumber)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var sides = parts.Length == 2 && parts[0] == ScreenNote ? parts[1].Split('x') : [];
        if (sides.Length == 2
            && int.TryParse(sides[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            && int.TryParse(sides[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            && width is >= 1 and <= 100_000 && height is >= 1 and <= 100_000)
            return new Vector2(width, height);
        throw new InputScriptException(lineNumber, $"'{Echo.Short(line)}' is not a screen size (screen WIDTHxHEIGHT, e.g. screen 540x960)");
    }

    private static InputEvent ParseLine(string line, int lineNumber)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
            throw new InputScriptException(lineNumber, $"'{Echo.Short(parts[0])}' is not a frame number");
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
                    throw new InputScriptException(lineNumber, $"'{Echo.Short(parts[2] + " " + parts[3])}' is not a position");
                var kind = parts[1] switch { "down" => InputEventKind.Down, "move" => InputEventKind.Move, _ => InputEventKind.Up };
                return InputEvent.Pointer(frame, kind, x, y);
            case "press":
            case "release":
                if (parts.Length != 3) throw new InputScriptException(lineNumber, $"'{parts[1]}' takes one key name");
                if (!KeyNames.TryParse(parts[2], out var key)) throw new InputScriptException(lineNumber, $"'{Echo.Short(parts[2])}' is not a key name");
                return InputEvent.ForKey(frame, parts[1] == "press" ? InputEventKind.Press : InputEventKind.Release, key);
            default:
                throw new InputScriptException(lineNumber, $"'{Echo.Short(parts[1])}' is not an event (down, move, up, press, release)");
        }
    }

    public void Poll(long frame, InputState state)
    {
        // the same place of the screen the script was recorded on, whatever this screen's size
        var stretch = RecordedScreen is { } recorded ? state.Screen.Size / recorded : Vector2.One;
        while (next < events.Length && events[next].Frame <= frame)
        {
            Apply(events[next], state, stretch);
            next++;
        }
    }

    internal static void Apply(in InputEvent e, InputState state, Vector2 stretch)
    {
        var p = new Vector2(e.X, e.Y) * stretch;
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
