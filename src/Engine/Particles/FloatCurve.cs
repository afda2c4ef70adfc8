/*
 * Keeps keys given in any order as sorted, index-matched arrays, which Evaluate reads to
 * interpolate around t, holding the end values beyond the first and last keys.
 */
namespace Engine.Particles;

/// <summary>A multiplier at points of a particle's life from 0 to 1, straight lines in between (size over life). Immutable.</summary>
public sealed class FloatCurve
{
    private readonly float[] times;
    private readonly float[] values;

    public FloatCurve(params (float Time, float Value)[] keys)
    {
        if (keys is null || keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        // Clamping after the sort keeps the times in ascending order; a key at 1.5 counts as 1.
        times = sorted.Select(k => Math.Clamp(k.Time, 0f, 1f)).ToArray();
        values = sorted.Select(k => k.Value).ToArray();
    }

    public static FloatCurve Constant(float value) => new((0f, value));

    public float Evaluate(float t)
    {
        if (t <= times[0]) return values[0];
        var last = times.Length - 1;
        if (t >= times[last]) return values[last];
        var i = 1;
        while (times[i] < t) i++;
        var span = times[i] - times[i - 1];
        // Keys (0, 1) and (1, 3) at t = 0.25 give 1 + 2 * 0.25 = 1.5.
        return span > 0 ? values[i - 1] + (values[i] - values[i - 1]) * ((t - times[i - 1]) / span) : values[i];
    }
}
