using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// Plays keyframed clips on its object and the object's descendants: a default <see cref="clip"/>
/// and more clips addressed by name. The pose is sampled in the animate phase (after every
/// after-frame hook, before the animators), in game time (real time with <see cref="useRealTime"/>). A clip's time counts from the frame after
/// <see cref="Play()"/>, which shows the first pose at once. A non-looping clip holds its last pose
/// and stops; <see cref="Stop"/> leaves the pose where it is.
/// </summary>
public sealed class ClipPlayer : Component, IAnimated
{
    /// <summary>The default clip, played by <see cref="Play()"/>.</summary>
    public AnimationClip? clip;

    /// <summary>More clips for <see cref="Play(string)"/>.</summary>
    public List<AnimationClip> clips = new();

    /// <summary>Play the default clip whenever the component starts running.</summary>
    public bool playOnEnable;

    public float speed = 1f;

    public bool useRealTime;

    private AnimationClip? current;
    private ClipBinding? binding;
    private BindingCache bindings = new();
    private float time;
    private bool playing;
    private long playFrame = long.MinValue;

    public bool IsPlaying => playing;

    /// <summary>Seconds into the current clip.</summary>
    public float Time => time;

    /// <summary>Plays the default clip from its start; false (with a console line) when there is none.</summary>
    public bool Play()
    {
        if (clip is null)
        {
            Warn($"ClipPlayer on '{Owner.Name}' has no default clip to play");
            return false;
        }
        return Play(clip);
    }

    /// <summary>Plays the clip of that name (the default clip or one in <see cref="clips"/>) from its start.</summary>
    public bool Play(string name)
    {
        var found = clip?.Name == name ? clip : null;
        for (var i = 0; found is null && i < clips.Count; i++)
            if (clips[i].Name == name) found = clips[i];
        if (found is null)
        {
            Warn($"ClipPlayer on '{Owner.Name}' has no clip '{name}'");
            return false;
        }
        return Play(found);
    }

    public bool Play(AnimationClip which)
    {
        ArgumentNullException.ThrowIfNull(which);
        current = which;
        binding = BindingFor(which);
        time = 0f;
        playing = true;
        playFrame = Owner.World?.Clock.FrameCount ?? long.MinValue;
        binding.Apply(0f);
        return true;
    }

    public void Stop() => playing = false;

    // the default clip is bound while its object comes in, so that its first play makes nothing
    protected override void OnFirstFrame()
    {
        if (clip is not null) BindingFor(clip);
    }

    protected override void OnEnabled()
    {
        if (playOnEnable && clip is not null) Play(clip);
    }

    public AnimateStep Step => AnimateStep.Clips;

    void IAnimated.Animate()
    {
        if (!playing || current is null) return;
        if (binding is null || binding.Root != Owner) binding = BindingFor(current);
        if (Clock.FrameCount == playFrame) return;
        var dt = useRealTime ? Clock.RealFrameTime : Clock.FrameTime;
        if (dt <= 0f) return;
        time += dt * speed;
        var length = current.Length;
        if (current.Loop && length > 0f)
        {
            time %= length;
            if (time < 0) time += length;
        }
        else if (time >= length || time < 0)
        {
            time = Math.Clamp(time, 0f, length);
            playing = false;
        }
        binding.Apply(time);
    }

    private void Warn(string text) => Owner.World?.Console.Warning(text);

    private ClipBinding BindingFor(AnimationClip which) => bindings.For(which, Owner, nameof(ClipPlayer));
}
