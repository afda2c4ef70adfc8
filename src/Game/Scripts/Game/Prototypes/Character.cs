using System.Numerics;
using Engine.Core;

/// <summary>Keeps a bone's forward axis on a target, after the frame's movement is done.</summary>
public sealed class Character : Component
{
    public Placement? bone;
    public Placement? target;

    protected override void OnAfterFrame()
    {
        if (!bone.IsLive() || !target.IsLive()) return;
        bone!.LookAt(target!.Position, Vector3.UnitY);
    }
}
