namespace Engine.Animation;

/// <summary>What makes an animator transition fire.</summary>
public enum TransitionCondition
{
    /// <summary>A trigger was set; firing uses it up.</summary>
    Trigger,

    /// <summary>A bool parameter has the given value.</summary>
    Bool,

    /// <summary>The state's clip has played to its end (once round, for a looping clip).</summary>
    ClipEnd,
}

/// <summary>A way from one state (or from any state) to another, with an optional cross-fade.</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(int from, int to, TransitionCondition condition, string parameter, bool value, float fade)
    {
        From = from;
        To = to;
        Condition = condition;
        Parameter = parameter;
        Value = value;
        Fade = fade;
    }

    /// <summary>Index of the source state in its layer; -1 for any state.</summary>
    public int From { get; }

    public int To { get; }

    public TransitionCondition Condition { get; }

    /// <summary>The trigger or bool parameter's name ("" for a clip-end transition).</summary>
    public string Parameter { get; }

    /// <summary>The bool value that fires a bool transition.</summary>
    public bool Value { get; }

    /// <summary>Cross-fade seconds; 0 cuts at once.</summary>
    public float Fade { get; }
}
