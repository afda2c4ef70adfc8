/*
 * Sorts the keys once into two arrays that share an index, so Evaluate can scan the times for the
 * pair around t and blend their colours.
 */
using Engine.Core;

namespace Engine.Particles;

/// <summary>Colours (alpha included) at points of a particle's life from 0 (birth) to 1 (death), blended in between. Immutable.</summary>
public sealed class ColourGradient
{
    private readonly float[] times;
    private readonly Colour[] colours;

    public ColourGradient(params (float Time, Colour Colour)[] keys)
    {
        if (keys is null || keys.Length == 0) throw new ArgumentException("a gradient needs at least one key", nameof(keys));
        // The sort is stable: keys sharing a time keep their given order and make a sudden step
        // there.
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        times = sorted.Select(k => Math.Clamp(k.Time, 0f, 1f)).ToArray();
        colours = sorted.Select(k => k.Colour).ToArray();
    }

    public static ColourGradient Constant(Colour colour) => new((0f, colour));

    public int KeyCount => times.Length;

    public Colour Evaluate(float t)
    {
        if (t <= times[0]) return colours[0];
        var last = times.Length - 1;
        if (t >= times[last]) return colours[last];
        // With keys at 0, 0.5 and 1, t = 0.75 stops at i = 2, halfway through the last span.
        var i = 1;
        while (times[i] < t) i++;
        var span = times[i] - times[i - 1];
        return span > 0 ? Colour.Lerp(colours[i - 1], colours[i], (t - times[i - 1]) / span) : colours[i];
    }
}
