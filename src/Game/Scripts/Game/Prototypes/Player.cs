using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Sequences;

/// <summary>
/// The box runner. The first tap starts the run; every later tap drops the box it carries (it
/// falls with a push downward) and a box of a random colour from <see cref="colors"/> takes its
/// place <see cref="SpawnDelay"/> seconds later. A tap while no box is carried drops nothing.
/// </summary>
public sealed class Player : Component
{
    public const float SpawnDelay = 0.3f;

    private bool start;
    private int order;
    public float speed;
    public SceneObject? prefab;
    public SceneObject? box;
    public Colour[] colors = Array.Empty<Colour>();

    protected override void OnFrame()
    {
        if (Input.PointerWentDown)
        {
            order += 1;
            start = true;
            if (order >= 2 && box.IsLive()) Drop(box!);
        }

        if (start) Placement.MoveInOwnAxes(Placement.Forward * Clock.FrameTime * speed);
    }

    private void Drop(SceneObject carried)
    {
        carried.SetParent(null, keepWorldPlacement: true);
        if (carried.Get<PhysicsBody>() is { } body)
        {
            body.SetKinematicNow(false);
            body.ApplyImpulse(new Vector3(0f, -1f, 0f));
        }
        box = null;
        StartSequence(SpawnBox());
    }

    private IEnumerator<Wait> SpawnBox()
    {
        yield return Wait.Seconds(SpawnDelay);
        if (prefab is null) yield break;
        box = World.CopyTemplate(prefab, Owner, Placement.Position, Quaternion.Identity);
        if (colors.Length > 0 && box.GetInSubtree<MeshView>() is { } renderer)
            renderer.Material.Colour = colors[World.Random.Range(0, colors.Length)];
    }
}
