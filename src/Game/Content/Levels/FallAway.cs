using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Game.Content.Levels;

/// <summary>
/// Lets broken pieces leave the groove: as soon as a piece is knocked out, its collider and
/// simulation stop (rays pass where it was, so the next piece along the line is free to carve) and
/// it flies its push's hop itself, tumbling, then drops through the disc out of sight instead of
/// lying on the line. It still counts as fallen: its body stays non-kinematic.
/// </summary>
public sealed class FallAway : Component
{
    public const float DropDepth = 0.55f;
    private const float Gravity = 9.8f;

    /// <summary>The sideways part of the push is damped so that a piece leaves through its own socket rather than across its neighbours.</summary>
    private const float Sideways = 0.35f;

    private readonly List<(SceneObject Piece, PhysicsBody Body)> intact = new();
    private readonly List<Falling> falling = new();

    // a value, so that a break makes nothing
    private struct Falling(SceneObject piece, Vector3 velocity, Vector3 spin)
    {
        public readonly SceneObject Piece = piece;
        public readonly float FromY = piece.Placement.LocalPosition.Y;
        public readonly Vector3 Spin = spin;
        public Vector3 Velocity = velocity;
    }

    protected override void OnFirstFrame()
    {
        foreach (var child in Owner.Children)
            if (child.Get<PhysicsBody>() is { } body && child.Get<Sugar>() is not null) intact.Add((child, body));
        // room for every piece falling at once, so a break never grows the list
        falling.Capacity = intact.Count;
    }

    protected override void OnFrame()
    {
        for (var i = intact.Count - 1; i >= 0; i--)
        {
            var (piece, body) = intact[i];
            if (body.isKinematic) continue;
            intact[i] = intact[^1];
            intact.RemoveAt(intact.Count - 1);
            var v = body.Velocity;
            if (v.Y <= 0f) v = new Vector3(v.X, Drag.PushUp / LevelBuilder.PieceMass, v.Z);
            v = new Vector3(v.X * Sideways, v.Y, v.Z * Sideways);
            // the collider first: the body it leaves behind is then dropped with it, with nothing rebuilt in between
            if (piece.Get<Collider>() is { } collider) collider.Enabled = false;
            body.Enabled = false;
            falling.Add(new Falling(piece, v, new Vector3(v.Z, 0f, -v.X) * 400f));
        }
        var dt = Clock.FrameTime;
        for (var i = falling.Count - 1; i >= 0; i--)
        {
            var f = falling[i];
            if (f.Piece.IsDestroyed)
            {
                falling.RemoveAt(i);
                continue;
            }
            f.Velocity.Y -= Gravity * dt;
            var placement = f.Piece.Placement;
            placement.LocalPosition += f.Velocity * dt;
            placement.LocalEulerAngles += f.Spin * dt;
            falling[i] = f;
            if (f.FromY - placement.LocalPosition.Y < DropDepth) continue;
            f.Piece.Active = false;
            falling.RemoveAt(i);
        }
    }
}
