using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Sequences;
using Engine.Tweens;

namespace Game.Content.Prototypes;

/// <summary>A building part that, once knocked loose, tumbles for a while and then shrinks away.</summary>
public sealed class Debris : Component
{
    public float lifetime = 2.4f;

    private PhysicsBody? body;
    private bool loose;

    protected override void OnFirstFrame() => body = Get<PhysicsBody>();

    protected override void OnFrame()
    {
        if (loose || body is null || body.isKinematic) return;
        loose = true;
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
