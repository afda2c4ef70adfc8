using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweens;

/// <summary>
/// The needle. Once the level's game has started it follows a point a little above the finger
/// while the finger is down, wears down the sugar piece under that point and knocks it out when
/// its resistance is used up; released, it glides back to where it rested.
/// </summary>
public sealed class Drag : Component
{
    /// <summary>
    /// How far above the finger the needle aims, so the finger does not hide the tip: pixels of the
    /// default portrait screen, the same share of the height on a screen of another size.
    /// </summary>
    public const float AimAbove = 170f;
    public const float WearPerSecond = 400f;
    public const float DarkenPerSecond = 0.8f;
    public const float ReturnSeconds = 0.3f;
    public const float PushSideways = 2f;
    public const float PushUp = 2.3f;

    public SugarManager? sugarManager;
    public bool mouseDown;
    public bool locked;
    public Vector3 oldPos;
    public Vector3 oldRot;
    public Sugar? sugar;
    public ClipPlayer? anim;
    private float haptic = 10f;

    // seconds into the glide back to the rest, below 0 when there is none; the needle's own, so a lift makes nothing
    private float gliding = -1f;
    private Vector3 glideFrom;

    protected override void OnFirstFrame()
    {
        oldPos = Placement.LocalPosition;
        oldRot = Placement.LocalEulerAngles;
    }

    protected override void OnFrame()
    {
        var dt = Clock.FrameTime;
        Glide(dt);
        if (sugarManager is null || !sugarManager.start) return;

        var hitPoint = Vector3.Zero;
        RayHit hit = default;
        var hasHit = false;
        var camera = Camera.Main(World);
        if (camera is not null)
        {
            hasHit = PhysicsWorld.Attach(World).RaycastFromCamera(camera, AimOf(World), World.Screen.Size, out hit);
            if (hasHit) hitPoint = hit.Point;
        }

        if (hasHit && mouseDown && hit.Object.Tag == "sugar")
        {
            haptic -= 100f * dt;
            if (haptic < 0f)
            {
                haptic = 10f;
                Haptic.Pulse(World);
            }
            sugar = hit.Object.Get<Sugar>();
            if (sugar is not null) Wear(sugar, dt);
        }

        if (Input.PointerWentDown)
        {
            mouseDown = true;
            Haptic.Pulse(World);
            anim?.Play();
            // a new press takes the needle back from a glide that is still under way
            gliding = -1f;
        }

        if (Input.PointerWentUp)
        {
            anim?.Stop();
            mouseDown = false;
            Haptic.Pulse(World);
            glideFrom = Placement.LocalPosition;
            gliding = 0f;
        }

        if (mouseDown) Placement.Position = hitPoint;
    }

    private void Glide(float dt)
    {
        if (gliding < 0f) return;
        gliding += dt;
        var t = Math.Min(1f, gliding / ReturnSeconds);
        Placement.LocalPosition = Vector3.Lerp(glideFrom, oldPos, Easing.Apply(Tweener.DefaultEase, t));
        if (t >= 1f) gliding = -1f;
    }

    private void Wear(Sugar piece, float dt)
    {
        piece.resistance -= WearPerSecond * dt;
        if (piece.resistance >= 0f && piece.mesh is { } material)
        {
            var c = material.Colour;
            var d = DarkenPerSecond * dt;
            material.Colour = new Colour(c.r - d, c.g - d, c.b - d, 255f);
        }
        if (piece.resistance <= 0f && !piece.locked)
        {
            piece.locked = true;
            var body = piece.Get<PhysicsBody>();
            if (body is null) return;
            body.SetKinematicNow(false);
            body.ApplyImpulse(Push(World.Random.Range(1, 5)));
        }
    }

    /// <summary>The screen point the needle aims at this frame: <see cref="AimAbove"/> over the pointer.</summary>
    public static Vector2 AimOf(World world)
    {
        var pointer = world.Input.PointerPosition;
        return new Vector2(pointer.X, pointer.Y + AimAbove * world.Screen.PixelScale);
    }

    /// <summary>The push for a drawn number 1 to 4: sideways along +x, -x, +z or -z, always upwards.</summary>
    public static Vector3 Push(int d) => d switch
    {
        1 => new Vector3(PushSideways, PushUp, 0f),
        2 => new Vector3(-PushSideways, PushUp, 0f),
        3 => new Vector3(0f, PushUp, PushSideways),
        _ => new Vector3(0f, PushUp, -PushSideways),
    };
}
