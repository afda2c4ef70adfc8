namespace Engine.Timing;

/// <summary>
/// The process's monotonic clock in milliseconds, for real-time limits on outside work (a decoder
/// that must start in time, a wait with a deadline). Game code reads the world's clock instead.
/// </summary>
public static class RealTimeClock
{
#pragma warning disable RS0030 // the one place the process tick count is read
    public static long Milliseconds => Environment.TickCount64;
#pragma warning restore RS0030

    /// <summary>Milliseconds left until <paramref name="deadline"/> (a <see cref="Milliseconds"/> value), at least 0.</summary>
    public static int Left(long deadline) => (int)Math.Clamp(deadline - Milliseconds, 0, int.MaxValue);
}
