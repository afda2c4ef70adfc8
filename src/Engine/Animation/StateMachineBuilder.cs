namespace Engine.Animation;

/// <summary>
/// Builds an <see cref="AnimationStateMachine"/>:
/// <code>
/// var machine = new StateMachineBuilder()
///     .State("idle", idleClip)                       // the first state is the default
///     .State("run", runClip)
///     .State("win", winClip)
///     .OnBool("idle", "isRunning", true, "run", fade: 0.15f)
///     .OnBool("run", "isRunning", false, "idle", fade: 0.15f)
///     .OnTrigger(StateMachineBuilder.AnyState, "win", "win")
///     .Build();
/// </code>
/// States and transitions go to the current layer; <see cref="Layer"/> starts another.
/// </summary>
public sealed class StateMachineBuilder
{
    /// <summary>The source of a transition that may fire from whatever state the layer is in.</summary>
    public const string AnyState = "*";

    private readonly List<LayerDraft> layers = new() { new LayerDraft("Base") };

    private LayerDraft Current => layers[^1];

    /// <summary>Starts a new layer; layers are numbered from 0 in the order they are made.</summary>
    public StateMachineBuilder Layer(string name)
    {
        if (Current.States.Count == 0 && layers.Count == 1) Current.Name = name;
        else layers.Add(new LayerDraft(name));
        return this;
    }

    public StateMachineBuilder State(string name, AnimationClip? clip, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name == AnyState) throw new ArgumentException($"'{AnyState}' is not a state name", nameof(name));
        if (Current.States.Exists(s => s.Name == name)) throw new ArgumentException($"layer '{Current.Name}' has a state '{name}' already", nameof(name));
        Current.States.Add(new AnimatorState(name, clip, speed));
        return this;
    }

    /// <summary>The state the layer starts in (by default its first state).</summary>
    public StateMachineBuilder Default(string name)
    {
        Current.Default = name;
        return this;
    }

    public StateMachineBuilder OnTrigger(string from, string trigger, string to, float fade = 0f) =>
        Add(from, to, TransitionCondition.Trigger, trigger, true, fade);

    public StateMachineBuilder OnBool(string from, string parameter, bool value, string to, float fade = 0f) =>
        Add(from, to, TransitionCondition.Bool, parameter, value, fade);

    /// <summary>Goes on when <paramref name="from"/>'s clip has played to its end.</summary>
    public StateMachineBuilder OnClipEnd(string from, string to, float fade = 0f) =>
        Add(from, to, TransitionCondition.ClipEnd, "", false, fade);

    public AnimationStateMachine Build()
    {
        var built = new AnimatorLayer[layers.Count];
        for (var l = 0; l < layers.Count; l++)
        {
            var draft = layers[l];
            if (draft.States.Count == 0) throw new InvalidOperationException($"layer '{draft.Name}' has no states");
            int Index(string stateName)
            {
                var i = draft.States.FindIndex(s => s.Name == stateName);
                if (i < 0) throw new InvalidOperationException($"layer '{draft.Name}' has no state '{stateName}'");
                return i;
            }
            var transitions = draft.Transitions
                .Select(t => new AnimatorTransition(t.From == AnyState ? -1 : Index(t.From), Index(t.To), t.Condition, t.Parameter, t.Value, MathF.Max(0f, t.Fade)))
                .ToArray();
            if (transitions.Any(t => t.From < 0 && t.Condition == TransitionCondition.ClipEnd))
                throw new InvalidOperationException($"layer '{draft.Name}': a clip-end transition needs a source state");
            built[l] = new AnimatorLayer(draft.Name, draft.States.ToArray(), draft.Default is null ? 0 : Index(draft.Default), transitions);
        }
        return new AnimationStateMachine(built);
    }

    private StateMachineBuilder Add(string from, string to, TransitionCondition condition, string parameter, bool value, float fade)
    {
        ArgumentException.ThrowIfNullOrEmpty(from);
        ArgumentException.ThrowIfNullOrEmpty(to);
        if (condition != TransitionCondition.ClipEnd) ArgumentException.ThrowIfNullOrEmpty(parameter);
        Current.Transitions.Add(new TransitionDraft(from, to, condition, parameter, value, fade));
        return this;
    }

    private sealed class LayerDraft(string name)
    {
        public string Name { get; set; } = name;
        public List<AnimatorState> States { get; } = new();
        public List<TransitionDraft> Transitions { get; } = new();
        public string? Default { get; set; }
    }

    private readonly record struct TransitionDraft(string From, string To, TransitionCondition Condition, string Parameter, bool Value, float Fade);
}
