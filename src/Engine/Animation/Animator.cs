using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimationStateMachine"/> on its object: each layer is in one named state
/// playing that state's clip; transitions fire on triggers (<see cref="SetTrigger"/>), bool
/// parameters (<see cref="SetBool"/>) or the end of a clip, checked once per frame in the animate
/// phase (after every after-frame hook and the clip players), in the order they were built (the first that holds wins). <see cref="Play"/> jumps to a
/// state at once. Time is game time (real time with <see cref="useRealTime"/>) and counts from the
/// frame after a state is entered; entering shows the state's first pose at once.
/// </summary>
public sealed class Animator : Component, IAnimated
{
    public AnimationStateMachine? machine;

    public float speed = 1f;

    public bool useRealTime;

    private Dictionary<string, bool> bools = new();
    private HashSet<string> triggers = new();
    private LayerRun[] layers = Array.Empty<LayerRun>();
    private AnimationStateMachine? running;
    private BindingCache bindings = new();

    public int LayerCount => machine?.Layers.Count ?? 0;

    /// <summary>Sets a trigger; it stays set until a transition uses it (or <see cref="ResetTrigger"/>).</summary>
    public void SetTrigger(string name) => triggers.Add(name);

    public void ResetTrigger(string name) => triggers.Remove(name);

    public bool IsTriggerSet(string name) => triggers.Contains(name);

    public void SetBool(string name, bool value) => bools[name] = value;

    /// <summary>A bool parameter's value; false when it was never set.</summary>
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    /// <summary>Jumps to a state of a layer at once, restarting it if it is the current one.</summary>
    public bool Play(string stateName, int layer = 0) => Enter(stateName, layer, 0f);

    /// <summary>The name of the layer's current state ("" without a state machine or such a layer).</summary>
    public string CurrentStateName(int layer = 0)
    {
        if (!EnsureLayers() || layer < 0 || layer >= layers.Length) return "";
        return running!.Layers[layer].States[layers[layer].State].Name;
    }

    public bool IsInState(string stateName, int layer = 0) => CurrentStateName(layer) == stateName;

    /// <summary>Seconds since the layer entered its current state (game time, scaled by the speeds).</summary>
    public float StateTime(int layer = 0) => EnsureLayers() && layer >= 0 && layer < layers.Length ? layers[layer].Elapsed : 0f;

    /// <summary>True while a layer is blending into its current state.</summary>
    public bool IsFading(int layer = 0) => EnsureLayers() && layer >= 0 && layer < layers.Length && layers[layer].FadeTime < layers[layer].Fade;

    protected override void OnCreated()
    {
        // a template copy must not share the original's parameters
        bools = new Dictionary<string, bool>(bools);
        triggers = new HashSet<string>(triggers);
    }

    protected override void OnEnabled() => EnsureLayers();

    public AnimateStep Step => AnimateStep.Animators;

    void IAnimated.Animate()
    {
        if (!EnsureLayers()) return;
        var dt = useRealTime ? Clock.RealFrameTime : Clock.FrameTime;
        var frame = Clock.FrameCount;
        for (var l = 0; l < layers.Length; l++)
        {
            var layer = running!.Layers[l];
            ref var run = ref layers[l];
            var transitions = layer.Transitions;
            for (var i = 0; i < transitions.Count; i++)
            {
                var t = transitions[i];
                if (t.From >= 0 && t.From != run.State) continue;
                bool fire;
                switch (t.Condition)
                {
                    case TransitionCondition.Trigger:
                        fire = triggers.Remove(t.Parameter);
                        break;
                    case TransitionCondition.Bool:
                        fire = t.To != run.State && GetBool(t.Parameter) == t.Value;
                        break;
                    default:
                        var clip = layer.States[run.State].Clip;
                        fire = run.EnteredFrame != frame && (clip is null || run.Elapsed >= clip.Length);
                        break;
                }
                if (!fire) continue;
                EnterState(l, t.To, t.Fade);
                break;
            }
            if (run.EnteredFrame == frame || dt <= 0f) continue;
            var state = layer.States[run.State];
            run.Elapsed += dt * speed * state.Speed;
            if (run.FadeTime < run.Fade) run.FadeTime += dt;
            Sample(ref run, state);
        }
    }

    private bool Enter(string stateName, int layer, float fade)
    {
        if (!EnsureLayers())
        {
            Warn($"Animator on '{Owner.Name}' has no state machine; cannot play '{stateName}'");
            return false;
        }
        if (layer < 0 || layer >= layers.Length)
        {
            Warn($"Animator on '{Owner.Name}' has no layer {layer}");
            return false;
        }
        var index = running!.Layers[layer].IndexOf(stateName);
        if (index < 0)
        {
            Warn($"Animator on '{Owner.Name}' has no state '{stateName}' on layer {layer}");
            return false;
        }
        EnterState(layer, index, fade);
        return true;
    }

    private void EnterState(int layer, int index, float fade)
    {
        ref var run = ref layers[layer];
        var state = running!.Layers[layer].States[index];
        run.State = index;
        run.Elapsed = 0f;
        run.EnteredFrame = Owner.World?.Clock.FrameCount ?? long.MinValue;
        run.Binding = state.Clip is null ? null : BindingFor(state.Clip);
        run.Fade = run.Binding is null ? 0f : fade;
        run.FadeTime = 0f;
        if (run.Fade > 0f) run.Binding!.CaptureFrom();
        else run.Binding?.Apply(0f);
    }

    private void Sample(ref LayerRun run, AnimatorState state)
    {
        var clip = state.Clip;
        if (clip is null) return;
        if (run.Binding is null || run.Binding.Root != Owner || run.Binding.Clip != clip) run.Binding = BindingFor(clip);
        var t = clip.Loop && clip.Length > 0f ? run.Elapsed % clip.Length : Math.Clamp(run.Elapsed, 0f, clip.Length);
        if (t < 0) t += clip.Length;
        if (run.FadeTime < run.Fade) run.Binding.ApplyBlended(t, run.FadeTime / run.Fade);
        else run.Binding.Apply(t);
    }

    // (re)starts every layer in its default state when the state machine is new or was replaced
    private bool EnsureLayers()
    {
        if (machine is null) return false;
        if (ReferenceEquals(running, machine) && layers.Length == machine.Layers.Count) return true;
        running = machine;
        layers = new LayerRun[machine.Layers.Count];
        for (var l = 0; l < layers.Length; l++) EnterState(l, machine.Layers[l].DefaultState, 0f);
        return true;
    }

    private void Warn(string text) => Owner.World?.Console.Warning(text);

    private ClipBinding BindingFor(AnimationClip clip) => bindings.For(clip, Owner, nameof(Animator));

    private struct LayerRun
    {
        public int State;
        public float Elapsed;
        public long EnteredFrame;
        public float Fade;
        public float FadeTime;
        public ClipBinding? Binding;
    }
}
