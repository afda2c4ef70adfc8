/*
 * Assembles a small figure from primitive meshes, gives it four looping clips and wires them into
 * a state machine. Build makes two nested objects: the outer one holds the placement in the level
 * and the Animator, the inner "figure" is what the clips move. Part hangs one coloured mesh on a
 * parent, and Arm uses it to make a limb that turns at the shoulder. The clips find their objects
 * by name path, so a renamed part needs the same change in the clips. Callers steer the result
 * through the trigger and bool names.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;

namespace Game.Content.Levels;

/// <summary>
/// The little baker behind the disc. It sways while the player carves; the trigger "win" sends
/// it into a cheer: jumping, spinning and waving both arms over its head, plain to see from the
/// top-down camera that shows the result. While the bool "worried" is set (the tip is on the
/// shape's inside) it holds its head and leans back; the trigger "sad" slumps it for a loss.
/// </summary>
public static class CharacterBuilder
{
    /// <summary>
    /// Parameter names and state names are separate even where their text matches: "worried" is
    /// both the bool that is set and the state it leads to.
    /// </summary>
    public const string WinTrigger = "win";
    public const string CheerState = "cheer";
    public const string WorriedBool = "worried";
    public const string WorriedState = "worried";
    public const string SadTrigger = "sad";
    public const string SadState = "sad";

    public static readonly Colour Apron = Colour.FromHex("#6FB7E0");
    public static readonly Colour Skin = Colour.FromHex("#F6D2AE");
    public static readonly Colour White = Colour.FromHex("#F7F5F0");
    public static readonly Colour Ink = Colour.FromHex("#2B2230");
    public static readonly Colour Blush = Colour.FromHex("#F09AA8");

    public static Animator Build(SceneObject root, Vector3 position, float yawDegrees)
    {
        var character = root.CreateChild("Character");
        character.Placement.LocalPosition = position;
        character.Placement.LocalEulerAngles = new Vector3(0, yawDegrees, 0);
        // small enough to stand in the carving view's corner whole, hat included
        character.Placement.LocalScale = new Vector3(0.85f);
        // The clips write absolute keys such as zero height and zero turn to this child, so the
        // position, yaw and scale set on its parent survive them.
        var figure = character.CreateChild("figure");

        // The profile pairs run radius, then height, and start and end at radius 0, which closes
        // the body at both ends. Its top at 1.32 reaches into the head, whose lowest point is 1.68
        // - 0.48 = 1.2, so no gap shows at the neck.
        Part(figure, "body", new Vector3(0, 0, 0), Mesh.Lathe(
            [new(0, 0), new(0.5f, 0.05f), new(0.62f, 0.5f), new(0.5f, 1.05f), new(0.28f, 1.3f), new(0, 1.32f)], 32, "body", smoothAll: true), Apron);
        Part(figure, "head", new Vector3(0, 1.68f, 0), Mesh.Sphere(0.48f, 24, 14), Skin);
        // The face is on the negative Z side, the side the level's cameras stand on. An eye's
        // centre lies about 0.47 from the head's centre, just under the 0.48 radius, so roughly
        // half of it sticks out.
        Part(figure, "eyeL", new Vector3(-0.17f, 1.76f, -0.43f), Mesh.Sphere(0.065f, 10, 6), Ink);
        Part(figure, "eyeR", new Vector3(0.17f, 1.76f, -0.43f), Mesh.Sphere(0.065f, 10, 6), Ink);
        Part(figure, "cheekL", new Vector3(-0.29f, 1.6f, -0.37f), Mesh.Sphere(0.07f, 10, 6), Blush);
        Part(figure, "cheekR", new Vector3(0.29f, 1.6f, -0.37f), Mesh.Sphere(0.07f, 10, 6), Blush);
        Part(figure, "mouth", new Vector3(0, 1.56f, -0.46f), Mesh.Box(0.14f, 0.04f, 0.04f), Ink);
        Part(figure, "hatBand", new Vector3(0, 2.13f, 0), Mesh.Cylinder(0.33f, 0.3f, 24), White);
        Part(figure, "hatPuff", new Vector3(0, 2.42f, 0), Mesh.Sphere(0.42f, 20, 12), White);
        Part(figure, "footL", new Vector3(-0.24f, 0.06f, -0.12f), Mesh.Sphere(0.16f, 12, 8), Ink);
        Part(figure, "footR", new Vector3(0.24f, 0.06f, -0.12f), Mesh.Sphere(0.16f, 12, 8), Ink);
        Arm(figure, "armL", -0.55f);
        Arm(figure, "armR", 0.55f);

        // First and last keys are equal, so the loop closes without a jump. The arms mirror each
        // other through opposite Z signs: 0 hangs straight down, larger angles lift outwards.
        var idle = AnimationClip.Create("idle")
            .Position("figure", Interpolation.Smooth, (0f, Vector3.Zero), (0.8f, new Vector3(0, 0.05f, 0)), (1.6f, Vector3.Zero))
            .Euler("figure/armL", Interpolation.Smooth, (0f, new Vector3(0, 0, -8f)), (0.8f, new Vector3(0, 0, -14f)), (1.6f, new Vector3(0, 0, -8f)))
            .Euler("figure/armR", Interpolation.Smooth, (0f, new Vector3(0, 0, 8f)), (0.8f, new Vector3(0, 0, 14f)), (1.6f, new Vector3(0, 0, 8f)))
            .Looping()
            .Build();
        // The jump lands at 0.6 and rests until 0.8, while the turn fills the whole clip; 360
        // degrees is the same pose as 0, so the spin carries on across the loop.
        var cheer = AnimationClip.Create(CheerState)
            .Position("figure", Interpolation.Smooth,
                (0f, Vector3.Zero), (0.3f, new Vector3(0, 0.7f, 0)), (0.6f, Vector3.Zero), (0.8f, Vector3.Zero))
            .Euler("figure", (0f, Vector3.Zero), (0.8f, new Vector3(0, 360f, 0)))
            .Euler("figure/armL", Interpolation.Smooth,
                (0f, new Vector3(0, 0, -150f)), (0.2f, new Vector3(0, 0, -115f)), (0.4f, new Vector3(0, 0, -160f)), (0.6f, new Vector3(0, 0, -115f)), (0.8f, new Vector3(0, 0, -150f)))
            .Euler("figure/armR", Interpolation.Smooth,
                (0f, new Vector3(0, 0, 150f)), (0.2f, new Vector3(0, 0, 115f)), (0.4f, new Vector3(0, 0, 160f)), (0.6f, new Vector3(0, 0, 115f)), (0.8f, new Vector3(0, 0, 150f)))
            .Looping()
            .Build();
        // Positive X tips the head away from the face side, and the yaw shakes 6 degrees either
        // way. The arms' two equal keys hold them still for the clip's full length.
        var worried = AnimationClip.Create(WorriedState)
            .Euler("figure", Interpolation.Smooth, (0f, new Vector3(14f, -6f, 0)), (0.15f, new Vector3(14f, 6f, 0)), (0.3f, new Vector3(14f, -6f, 0)))
            .Euler("figure/armL", (0f, new Vector3(0, 0, -135f)), (0.3f, new Vector3(0, 0, -135f)))
            .Euler("figure/armR", (0f, new Vector3(0, 0, 135f)), (0.3f, new Vector3(0, 0, 135f)))
            .Looping()
            .Build();
        // Negative X bows the figure towards its face side.
        var sad = AnimationClip.Create(SadState)
            .Position("figure", Interpolation.Smooth, (0f, Vector3.Zero), (1.2f, new Vector3(0, -0.12f, 0)), (2.4f, Vector3.Zero))
            .Euler("figure", Interpolation.Smooth, (0f, new Vector3(-22f, 0, 0)), (1.2f, new Vector3(-26f, 0, 4f)), (2.4f, new Vector3(-22f, 0, 0)))
            .Euler("figure/armL", (0f, new Vector3(0, 0, -2f)), (2.4f, new Vector3(0, 0, -2f)))
            .Euler("figure/armR", (0f, new Vector3(0, 0, 2f)), (2.4f, new Vector3(0, 0, 2f)))
            .Looping()
            .Build();
        // Both triggers work from any state, so a win or loss also interrupts the worried pose.
        // The bool only links idle and worried: changing it during the cheer or the slump does
        // nothing, and neither of those leads back to idle.
        var machine = new StateMachineBuilder()
            .State("idle", idle)
            .State(CheerState, cheer)
            .State(WorriedState, worried)
            .State(SadState, sad)
            .OnTrigger(StateMachineBuilder.AnyState, WinTrigger, CheerState, fade: 0.12f)
            .OnTrigger(StateMachineBuilder.AnyState, SadTrigger, SadState, fade: 0.2f)
            .OnBool("idle", WorriedBool, true, WorriedState, fade: 0.1f)
            .OnBool(WorriedState, WorriedBool, false, "idle", fade: 0.2f)
            .Build();
        return character.Add(new Animator { machine = machine });
    }

    /// <summary>
    /// The pivot sits at the shoulder, just outside the body's 0.5 radius at that height, and the
    /// meshes hang below it, so turning this one object swings sleeve and hand together.
    /// </summary>
    private static void Arm(SceneObject figure, string name, float x)
    {
        var shoulder = figure.CreateChild(name);
        shoulder.Placement.LocalPosition = new Vector3(x, 1.05f, 0);
        Part(shoulder, "sleeve", new Vector3(0, -0.28f, 0), Mesh.Cylinder(0.12f, 0.56f, 12), Apron);
        Part(shoulder, "hand", new Vector3(0, -0.6f, 0), Mesh.Sphere(0.14f, 12, 8), Skin);
    }

    private static void Part(SceneObject parent, string name, Vector3 position, Mesh mesh, Colour colour)
    {
        var part = parent.CreateChild(name);
        part.Placement.LocalPosition = position;
        // the figure moves all the time once it cheers: keep it out of the merged still buffers
        part.Add(new MeshView { Mesh = mesh, Material = new Material(colour), Batched = false });
    }
}
