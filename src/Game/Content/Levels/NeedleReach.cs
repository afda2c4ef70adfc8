using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game.Content.Levels;

/// <summary>
/// Keeps the needle's drawn tip on the candy. The needle itself goes where its ray hits, and over a
/// broken-out groove or past the disc's edge that is the table below (or, hitting nothing, the
/// level's origin), so the pin dropped under the candy and poked out beneath the disc. The drawn
/// needle hangs from <see cref="reach"/>, which is put where the aim ray meets the candy's top
/// instead; on a piece that is the very point carved, so nothing changes there. Released, the
/// offset shrinks away while the needle glides home.
/// </summary>
public sealed class NeedleReach : Component
{
    public Drag? needle;

    /// <summary>Holds the drawn needle; its offset from the needle's own point is this component's to set.</summary>
    public SceneObject? reach;

    /// <summary>Height of the candy's top in the needle's parent's space.</summary>
    public float surfaceY;

    private Vector3 releasedOffset;
    private float returnLeft;

    /// <summary>Where the drawn tip is, in world space.</summary>
    public Vector3 Tip => reach?.Placement.Position ?? Placement.Position;

    protected override void OnAfterFrame()
    {
        if (needle is null || reach is null) return;
        if (needle.mouseDown && AimOnSurface() is { } point)
        {
            reach.Placement.Position = point;
            releasedOffset = reach.Placement.LocalPosition;
            returnLeft = Drag.ReturnSeconds;
            return;
        }
        if (needle.mouseDown) return;
        returnLeft = MathF.Max(0f, returnLeft - Clock.FrameTime);
        reach.Placement.LocalPosition = releasedOffset * (returnLeft / Drag.ReturnSeconds);
    }

    /// <summary>The point on the candy's top the needle aims at this frame, as the needle aims.</summary>
    private Vector3? AimOnSurface()
    {
        var camera = Camera.Main(World);
        if (camera is null) return null;
        var ray = camera.RayThroughScreenPoint(Drag.AimOf(World), World.Screen.Size);
        var surface = Owner.Parent is { } parent ? Vector3.Transform(new Vector3(0, surfaceY, 0), parent.Placement.WorldMatrix).Y : surfaceY;
        if (MathF.Abs(ray.Direction.Y) < 1e-6f) return null;
        var t = (surface - ray.Origin.Y) / ray.Direction.Y;
        return t > 0f ? ray.Origin + ray.Direction * t : null;
    }
}
