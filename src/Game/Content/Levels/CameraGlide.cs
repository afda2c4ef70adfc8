using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweens;

namespace Game.Content.Levels;

/// <summary>
/// Turns the level's camera switches into moves. The controller still switches cameras by
/// activating them when it always did; when the running camera changes, the new one starts where
/// the view was on the frame before and eases to its own place, and a camera of a fresh level copy
/// starts where the old level's view was. Lives in the scene, not the level, so it outlasts a
/// level's replacement.
/// </summary>
public sealed class CameraGlide : Component
{
    public const float GlideSeconds = 0.6f;

    /// <summary>A switch to a view closer than this to the last one is left as it is.</summary>
    public const float SameViewDistance = 0.01f;

    private Camera? last;
    private bool seen;
    private Vector3 lastPosition;
    private Quaternion lastRotation;

    private Camera? moving;
    private Vector3 homePosition;
    private Quaternion homeRotation;
    private Tween? move;
    private Tween? turn;

    /// <summary>A camera is on its way from the last view to its own place.</summary>
    public bool Gliding => moving.IsLive() && move is { IsDone: false };

    // after the sequences and tweens that switch cameras, before the frame is drawn
    protected override void OnAfterFrame()
    {
        var main = Camera.Main(World);
        if (main is null) return;
        if (!ReferenceEquals(main, last))
        {
            Settle();
            if (seen) Begin(main);
            last = main;
        }

        lastPosition = main.Placement.Position;
        lastRotation = main.Placement.Rotation;
        seen = true;
    }

    private void Begin(Camera camera)
    {
        var placement = camera.Placement;
        if (Vector3.Distance(placement.Position, lastPosition) < SameViewDistance
            && MathF.Abs(Quaternion.Dot(placement.Rotation, lastRotation)) > 0.99999f) return;
        homePosition = placement.LocalPosition;
        homeRotation = placement.LocalRotation;
        placement.Position = lastPosition;
        placement.Rotation = lastRotation;
        move = World.Tweens.LocalMove(placement, homePosition, GlideSeconds, Ease.InOutCubic);
        turn = World.Tweens.Rotate(placement, homeRotation, GlideSeconds, Ease.InOutCubic);
        moving = camera;
    }

    /// <summary>A camera switched away from in the middle of its glide goes straight to its own place.</summary>
    private void Settle()
    {
        if (moving.IsLive() && move is { IsDone: false })
        {
            move.Kill();
            turn?.Kill();
            moving!.Placement.LocalPosition = homePosition;
            moving.Placement.LocalRotation = homeRotation;
        }
        moving = null;
    }
}
