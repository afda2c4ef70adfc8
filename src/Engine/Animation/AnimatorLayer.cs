namespace Engine.Animation;

/// <summary>One layer of a state machine: its states, the state it starts in and its transitions, checked in order.</summary>
public sealed class AnimatorLayer
{
    private readonly AnimatorState[] states;
    private readonly AnimatorTransition[] transitions;

    internal AnimatorLayer(string name, AnimatorState[] states, int defaultState, AnimatorTransition[] transitions)
    {
        Name = name;
        this.states = states;
        DefaultState = defaultState;
        this.transitions = transitions;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States => states;

    public int DefaultState { get; }

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>The index of the named state, or -1.</summary>
    public int IndexOf(string stateName)
    {
        for (var i = 0; i < states.Length; i++)
            if (states[i].Name == stateName) return i;
        return -1;
    }
}
