using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Sequences;
using Engine.Tweens;

namespace Game.Content.Prototypes;

/// <summary>
/// A building part that, once knocked loose, is flung off with a kick and a spin (a facade let go
/// all at once would otherwise slide along as a wall), tumbles for a while and then shrinks away.
/// </summary>
public sealed class Debris : Component
{
    public float lifetime = 2.6f;

    /// <summary>The kick's speed range, metres per second: up, forward and to the sides.</summary>
    public float kick = 3.5f;

    private PhysicsBody? body;
    private bool loose;

    protected override void OnFirstFrame() => body = Get<PhysicsBody>();

    protected override void OnFrame()
    {
        if (loose || body is null || body.isKinematic) return;
        loose = true;
        var rng = World.Random;
        var push = new Vector3(rng.Range(-0.5f, 0.5f), rng.Range(0.5f, 1f), rng.Range(0.4f, 1f)) * kick * body.mass;
        var offCentre = new Vector3(rng.Range(-0.3f, 0.3f), rng.Range(-0.3f, 0.3f), rng.Range(-0.3f, 0.3f));
        body.ApplyImpulse(push, Placement.Position + offCentre);
        StartSequence(Vanish());
    }

    private IEnumerator<Wait> Vanish()
    {
        yield return Wait.Seconds(lifetime - 0.4f);
        World.Tweens.Scale(Placement, Vector3.Zero, 0.4f, Ease.InBack);
        yield return Wait.Seconds(0.4f);
        Owner.Destroy();
    }
}
