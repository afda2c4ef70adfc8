/*
 * Builds an input script as text, one line per call in call order. Pointer and key events all pass
 * through Line, which rejects a frame lower than the last one, so callers must add events in time
 * order; comment and screen lines carry no frame and skip that check.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace ReplayScripts;

/// <summary>Collects input-script lines ("FRAME EVENT ARGS") under a commented header.</summary>
public sealed class ScriptBuilder
{
    private readonly StringBuilder text = new();

    public long LastFrame { get; private set; }

    public ScriptBuilder Comment(string line)
    {
        text.Append("# ").Append(line).Append('\n');
        return this;
    }

    /// <summary>Notes the screen the positions are pixels of, so the script plays the same on any screen size.</summary>
    public ScriptBuilder Screen(Vector2 size)
    {
        text.Append(string.Create(CultureInfo.InvariantCulture, $"{Engine.Input.InputScript.ScreenNote} {size.X:0}x{size.Y:0}")).Append('\n');
        return this;
    }

    public ScriptBuilder Down(long frame, Vector2 at) => Pointer(frame, "down", at);

    public ScriptBuilder Move(long frame, Vector2 at) => Pointer(frame, "move", at);

    public ScriptBuilder Up(long frame, Vector2 at) => Pointer(frame, "up", at);

    public ScriptBuilder Tap(long frame, Vector2 at) => Down(frame, at).Up(frame + 1, at);

    /// <summary>Holds the key for one frame.</summary>
    public ScriptBuilder KeyTap(long frame, string key) => Line(frame, "press " + key).Line(frame + 1, "release " + key);

    /// <summary>
    /// Positions are rounded to a tenth of a pixel, with a decimal point in any culture: 12.36
    /// becomes 12.4 and 270.04 becomes 270.
    /// </summary>
    private ScriptBuilder Pointer(long frame, string kind, Vector2 at) =>
        Line(frame, string.Create(CultureInfo.InvariantCulture, $"{kind} {at.X:0.#} {at.Y:0.#}"));

    private ScriptBuilder Line(long frame, string ev)
    {
        // Equal frames pass: a Tap at 10 ends in frame 11, so the next event may be in 11 but not
        // 10.
        if (frame < LastFrame) throw new InvalidOperationException($"frame {frame} comes after frame {LastFrame}");
        LastFrame = frame;
        text.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(ev).Append('\n');
        return this;
    }

    public override string ToString() => text.ToString();
}
