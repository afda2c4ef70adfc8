namespace Engine.Sequences;

internal enum WaitKind : byte
{
    NextFrame,
    GameSeconds,
    RealSeconds,
    Until,
    For,
}

/// <summary>
/// What a sequence waits for before its next step. A sequence is an iterator of these:
/// <c>yield return Wait.Seconds(0.5f);</c>. Every wait lasts at least until the next frame.
/// </summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly double Duration;
    internal readonly Func<bool>? Condition;
    internal readonly IWaitable? Target;

    private Wait(WaitKind kind, double duration, Func<bool>? condition, IWaitable? target)
    {
        Kind = kind;
        Duration = duration;
        Condition = condition;
        Target = target;
    }

    /// <summary>Resume on the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume once this many seconds of game time have passed (stands still at time scale 0).</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.GameSeconds, seconds, null, null);

    /// <summary>Resume once this many seconds of real time have passed, whatever the time scale.</summary>
    public static Wait RealSeconds(double seconds) => new(WaitKind.RealSeconds, seconds, null, null);

    /// <summary>Resume on the first frame on which the condition holds (tested once per frame, from the next frame).</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition, null);

    /// <summary>Resume on the first frame on which the condition no longer holds.</summary>
    public static Wait While(Func<bool> condition) => new(WaitKind.Until, 0, () => !condition(), null);

    /// <summary>
    /// Resume when the target is done: a web request completes, a nested sequence ends. A nested
    /// sequence that ends resumes its waiters at once, in the same frame.
    /// </summary>
    public static Wait For(IWaitable target) => new(WaitKind.For, 0, null, target);
}
