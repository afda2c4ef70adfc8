using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;

namespace Game.Tests.Prototypes;

/// <summary>
/// A joystick on a pixel-for-unit canvas (540 x 960): the area, 300 wide, rests at
/// <see cref="Home"/>, so full speed comes at 105 pixels; a player with a model and an animator
/// that runs "idle" and "run" on "isRunning". The first frame has run when it is made.
/// </summary>
public sealed class JoystickRig : IDisposable
{
    public const float AreaWidth = 300f;
    public const float MaxSpeed = 6f;
    public const float Step = 1f / 60f;

    public static readonly Vector2 Home = new(270f, 200f);

    public JoystickRig(bool useStatic)
    {
        World = new World();
        Host = new HeadlessHost(World, Step);

        var canvas = UiSetup.NewCanvas("Canvas");
        canvas.Get<UiCanvas>()!.referenceResolution = new Vector2(540f, 960f);
        Area = canvas.CreateNode("Area");
        var node = Area.Rect();
        node.AnchorMin = node.AnchorMax = Vector2.Zero;
        node.SizeDelta = new Vector2(AreaWidth);
        node.AnchoredPosition = Home;
        node.LocalScale = new Vector3(0.75f);
        AreaImage = Area.Add(new UiImage { colour = Colour.White.WithAlpha(0f) });
        Knob = Area.CreateNode("Knob");
        Knob.Rect().SizeDelta = new Vector2(100f);
        Knob.Placement.LocalScale = new Vector3(0.75f);
        KnobImage = Knob.Add(new UiImage { colour = Colour.White.WithAlpha(0f) });

        Player = new SceneObject("Player");
        Model = Player.CreateChild("Model");
        Animator = Model.Add(new Animator
        {
            machine = new StateMachineBuilder()
                .State("idle", null)
                .State("run", null)
                .OnBool("idle", "isRunning", true, "run")
                .OnBool("run", "isRunning", false, "idle")
                .Build(),
        });

        Controller = Area.Add(new JoystickController
        {
            useStatic = useStatic,
            maxSpeed = MaxSpeed,
            joystickArea = Area,
            joystickController = Knob,
            player = Player,
            playerRotateTransform = Model.Placement,
            animator = Animator,
        });
        World.Place(canvas);
        World.Place(Player);
        Host.Frame();
    }

    public World World { get; }

    public HeadlessHost Host { get; }

    public SceneObject Area { get; }

    public SceneObject Knob { get; }

    public UiImage AreaImage { get; }

    public UiImage KnobImage { get; }

    public SceneObject Player { get; }

    public SceneObject Model { get; }

    public Animator Animator { get; }

    public JoystickController Controller { get; }

    /// <summary>The drag length that gives full speed: 0.35 of the area's width.</summary>
    public static float Radius => AreaWidth * 0.35f;

    public static Vector2 At(Vector2 offset) => Home + offset;

    public Vector3 PlayerAt => Player.Placement.Position;

    public Vector3 AreaAt => Area.Placement.Position;

    public bool Running => Animator.GetBool("isRunning");

    /// <summary>Runs one frame with the pointer pressed (or kept down) at <paramref name="offset"/> from the home position.</summary>
    public Vector3 PressFrame(Vector2 offset)
    {
        var before = PlayerAt;
        var p = At(offset);
        Host.PressPointer(p.X, p.Y);
        Host.Frame();
        return PlayerAt - before;
    }

    /// <summary>Runs one frame with the held pointer moved to <paramref name="offset"/>; returns how far the player went.</summary>
    public Vector3 HoldFrame(Vector2 offset)
    {
        var before = PlayerAt;
        var p = At(offset);
        Host.MovePointer(p.X, p.Y);
        Host.Frame();
        return PlayerAt - before;
    }

    public void Release(Vector2 offset)
    {
        var p = At(offset);
        Host.ReleasePointer(p.X, p.Y);
        Host.Frame();
    }

    /// <summary>A full drag: pressed, held for some frames, released, then left alone until the tweens are done.</summary>
    public void Drag(Vector2 offset, int heldFrames = 10)
    {
        PressFrame(offset);
        for (var i = 0; i < heldFrames; i++) HoldFrame(offset);
        Release(offset);
        Host.Seconds(0.5);
    }

    public void Dispose() => World.Dispose();
}
