namespace Engine.Animation;

/// <summary>
/// The states and transitions an <see cref="Animator"/> runs: one or more layers, sampled in order
/// (a later layer's curves win). Immutable and shared; build one with <see cref="StateMachineBuilder"/>.
/// </summary>
public sealed class AnimationStateMachine
{
    private readonly AnimatorLayer[] layers;

    internal AnimationStateMachine(AnimatorLayer[] layers) => this.layers = layers;

    public IReadOnlyList<AnimatorLayer> Layers => layers;
}
