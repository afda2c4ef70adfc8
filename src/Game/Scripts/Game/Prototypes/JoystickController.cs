using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Engine.Tweens;
using Engine.UI;

/// <summary>
/// An on-screen joystick for the movement prototype. A press shows the area and its knob, the
/// drag moves the knob and walks the player over the ground with the drag's direction and
/// length, and a release sends both back and hides them. Positions are screen pixels: the area
/// and the knob are UI images on a screen-space canvas. In the dynamic mode the area trails a
/// finger dragged past its radius; in the static mode it stays and the knob is held within
/// ±<see cref="StaticReach"/> units of it.
/// </summary>
public sealed class JoystickController : Component
{
    /// <summary>How far the knob may sit from the area on each axis in the static mode, in the area's own units.</summary>
    public const float StaticReach = 115f;

    public bool useStatic;
    public float maxSpeed;
    public SceneObject? joystickArea;
    public SceneObject? joystickController;
    public SceneObject? player;
    public Placement? playerRotateTransform;
    public Animator? animator;
    public Vector3 initialPosition;
    public Vector3 firstMousePosition;
    public Vector3 currentMousePosition;
    public Vector3 distanceVector;
    public Vector3 direction;
    public float controllerDistance;
    public float currentSpeed;
    public bool mouseUp;
    private PhysicsBody? rb;
    private float speedThreshold;
    private float joystickMaxRadius;
    private float easeDuration = 0.15f;
    private UiImage? areaImage;
    private UiImage? controllerImage;
    private Placement? joystickAreaTransform;
    private Placement? joystickControllerTransform;
    private bool isRunning;

    protected override void OnFirstFrame()
    {
        rb = player?.Get<PhysicsBody>();
        speedThreshold = maxSpeed * 0.1f;
        joystickMaxRadius = (joystickArea?.Placement as RectNode)?.Width * 0.35f ?? 0f;
        if (joystickMaxRadius <= 0f)
            Console.Warning($"JoystickController on '{Owner.Name}': the joystick area has no rectangle width; the player will not move");
        joystickAreaTransform = joystickArea?.Placement;
        joystickControllerTransform = joystickController?.Placement;
        initialPosition = joystickAreaTransform?.Position ?? Vector3.Zero;
        areaImage = joystickArea?.Get<UiImage>();
        controllerImage = joystickController?.Get<UiImage>();
    }

    protected override void OnFrame()
    {
        if (player.IsLive() && joystickAreaTransform is { } area && joystickControllerTransform is { } knob)
        {
            // measured before this frame's pointer position is stored
            controllerDistance = (currentMousePosition - area.Position).Length();

            if (Input.PointerWentDown) Show(knob);

            if (Input.PointerHeld) Hold(area, knob);
        }

        if (Input.PointerWentUp) Hide();
    }

    private void Show(Placement knob)
    {
        knob.Position = Placement.Position;
        if (joystickAreaTransform is { } area) World.Tweens.Scale(area, 1f, easeDuration, Ease.OutElastic);
        World.Tweens.Scale(knob, 1f, easeDuration * 1.25f, Ease.OutElastic);
        Fade(areaImage, 1f);
        Fade(controllerImage, 1f);
        mouseUp = false;
        if (!isRunning) SetRunning(true);
    }

    private void Hold(Placement area, Placement knob)
    {
        var pointer = Input.PointerPosition;
        currentMousePosition = new Vector3(pointer.X, pointer.Y, 0f);

        if (!useStatic && controllerDistance > joystickMaxRadius)
            area.Position = MoveTowards(area.Position, knob.Position, (controllerDistance - joystickMaxRadius) * 0.2f);

        knob.Position = currentMousePosition;
        if (useStatic)
        {
            var local = knob.LocalPosition;
            knob.LocalPosition = new Vector3(
                Math.Clamp(local.X, -StaticReach, StaticReach),
                Math.Clamp(local.Y, -StaticReach, StaticReach),
                0f);
        }

        distanceVector = currentMousePosition - area.Position;
        currentSpeed = joystickMaxRadius > 0f ? Math.Clamp(controllerDistance / joystickMaxRadius * maxSpeed, 0f, maxSpeed) : 0f;

        if (currentSpeed > speedThreshold)
        {
            if (!isRunning) SetRunning(true);
            direction = new Vector3(distanceVector.X, 0f, distanceVector.Y);
            if (direction.LengthSquared() > 0f)
            {
                player!.Placement.MoveInOwnAxes(Vector3.Normalize(direction) * currentSpeed * Clock.FrameTime);
                Turn(direction);
            }
        }
        else if (isRunning) SetRunning(false);
    }

    private void Turn(Vector3 towards)
    {
        if (playerRotateTransform is not { } model || !model.IsLive()) return;
        var from = model.Rotation;
        var to = Rotations.LookRotation(towards, Vector3.UnitY);
        if (Rotations.Angle(from, to) <= 0f) return;
        model.Rotation = Rotations.Slerp(from, to, 0.1f);
    }

    private void Hide()
    {
        if (isRunning) SetRunning(false);
        // the area's tween first: a knob inside the area is carried by it, then put in place
        if (joystickAreaTransform is { } area && area.IsLive()) World.Tweens.Move(area, initialPosition, 0.25f);
        if (joystickControllerTransform is { } knob && knob.IsLive())
        {
            World.Tweens.Move(knob, initialPosition, 0.25f);
            World.Tweens.Scale(knob, 0.75f, easeDuration, Ease.InQuint);
        }
        World.Tweens.Scale(Placement, 0.75f, easeDuration, Ease.InQuint);
        Fade(areaImage, 0f);
        Fade(controllerImage, 0f);
        mouseUp = true;
    }

    private void SetRunning(bool value)
    {
        isRunning = value;
        if (animator.IsLive()) animator!.SetBool("isRunning", value);
    }

    private void Fade(UiImage? image, float alpha)
    {
        if (!image.IsLive()) return;
        World.Tweens.Fade(image!.Owner, () => image.colour, c => image.colour = c, alpha, easeDuration);
    }

    // a step of at most maxStep toward the target, landing on it when it is that close
    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var delta = to - from;
        var distance = delta.Length();
        if (distance <= maxStep || distance == 0f) return to;
        return from + delta / distance * maxStep;
    }
}
