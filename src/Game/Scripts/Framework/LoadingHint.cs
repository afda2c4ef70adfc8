/*
 * Runs two endless sequences while enabled, one cycling the label's text and one scaling the icon;
 * disabling stops both, and the next enable starts them afresh.
 */
using System.Numerics;
using Engine.Core;
using Engine.Sequences;
using Engine.Tweens;
using Engine.UI;

/// <summary>The loading screen's life: dots that count up under the title and a gently breathing candy.</summary>
public sealed class LoadingHint : Component
{
    private static readonly string[] Frames = ["Loading", "Loading.", "Loading..", "Loading..."];

    public UiText? label;
    public SceneObject? icon;

    protected override void OnEnabled()
    {
        StartSequence(Dots());
        if (icon.IsLive()) StartSequence(Breathe(icon!.Placement));
    }

    protected override void OnDisabled()
    {
        // Stopped before the tweens are killed, so Breathe is no longer waiting to start another
        // scale.
        StopAllSequences();
        if (icon.IsLive()) World.Tweens.KillAll(icon!);
    }

    private IEnumerator<Wait> Dots()
    {
        // The remainder wraps i from 3 to 0, so the four texts repeat about every two seconds.
        for (var i = 0; ; i = (i + 1) % Frames.Length)
        {
            label?.text = Frames[i];
            yield return Wait.Seconds(0.5);
        }
    }

    private IEnumerator<Wait> Breathe(Placement target)
    {
        while (true)
        {
            // Waiting on each tween keeps the two from overlapping: 0.7 s up to 1.06, then 0.7 s
            // back to 1.
            yield return Wait.For(World.Tweens.Scale(target, new Vector3(1.06f), 0.7f, Ease.InOutSine));
            yield return Wait.For(World.Tweens.Scale(target, Vector3.One, 0.7f, Ease.InOutSine));
        }
    }
}
