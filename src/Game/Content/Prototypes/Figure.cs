/*
 * Assembles a figure from boxes and spheres under one model object and gives it an animator with
 * an idle and a run state. Build makes a "Rig" child for the body pieces and hangs the limbs on it
 * through Limb, whose pivots the clips then turn by path. The clips are static and shared by every
 * figure; RunClip makes both running ones, and the carrying flag picks the pair used. Outside code
 * drives the result only through the bool "isRunning", as RunAnimation does.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;

namespace Game.Content.Prototypes;

/// <summary>
/// A small blocky figure for the prototypes: torso, head with a nose (so its facing reads from
/// above), arms and legs hung from pivots, and an animator that idles and, while the bool
/// "isRunning" is set, runs with swinging limbs and a bob. Its feet are at the model's origin and
/// it faces +z.
/// </summary>
public static class Figure
{
    public const float Height = 1.6f;
    /// <summary>
    /// Height of the leg pivots in the rig's space; it lies inside the belt, which covers 0.66 to
    /// 0.78 and hides the joint.
    /// </summary>
    public const float HipHeight = 0.72f;
    public const float ShoulderHeight = 1.22f;

    private static readonly Colour Skin = Colour.FromHex("#F2C7A5");
    private static readonly Colour Trousers = Colour.FromHex("#34405A");

    /// <summary>Builds the figure under <paramref name="parent"/>; returns the model object, which carries the animator.</summary>
    public static SceneObject Build(SceneObject parent, string name, Colour shirt, bool carrying = false)
    {
        // The mover owns the model's own placement, while the clips write position and rotation to
        // "Rig" one level below, so the bob and the lean never fight with where the figure stands.
        var model = parent.CreateChild(name);
        var rig = model.CreateChild("Rig");

        var torso = rig.CreateChild("Torso");
        torso.Placement.LocalPosition = new Vector3(0, 1.0f, 0);
        torso.Add(new MeshView { Mesh = Mesh.Box(0.56f, 0.6f, 0.32f), Material = new Material(shirt), Batched = false });
        // Slightly wider and deeper than the torso (0.58 by 0.34 against 0.56 by 0.32), so its
        // faces stand proud where the two overlap instead of flickering.
        var belt = rig.CreateChild("Belt");
        belt.Placement.LocalPosition = new Vector3(0, 0.72f, 0);
        belt.Add(new MeshView { Mesh = Mesh.Box(0.58f, 0.12f, 0.34f), Material = new Material(Trousers), Batched = false });

        var neck = rig.CreateChild("Neck");
        neck.Placement.LocalPosition = new Vector3(0, 1.32f, 0);
        var head = neck.CreateChild("Head");
        head.Placement.LocalPosition = new Vector3(0, 0.16f, 0);
        head.Add(new MeshView { Mesh = Mesh.Sphere(0.25f, 20, 14), Material = new Material(Skin), Batched = false });
        var nose = head.CreateChild("Nose");
        // The box reaches from z 0.19 to 0.29, so it sticks out 0.04 beyond the head's radius of
        // 0.25.
        nose.Placement.LocalPosition = new Vector3(0, -0.02f, 0.24f);
        nose.Add(new MeshView { Mesh = Mesh.Box(0.07f, 0.07f, 0.1f), Material = new Material(Colour.FromHex("#E0A987")), Batched = false });
        // Left is −x here, as it is for the hips and shoulders. Each eye's centre lies about 0.245
        // from the head's centre, just under the skin, so only the front of the small sphere
        // shows.
        foreach (var side in new[] { -1f, 1f })
        {
            var eye = head.CreateChild(side < 0 ? "EyeL" : "EyeR");
            eye.Placement.LocalPosition = new Vector3(0.09f * side, 0.06f, 0.22f);
            eye.Add(new MeshView { Mesh = Mesh.Sphere(0.035f, 8, 6), Material = new Material(Colour.FromHex("#222222")) { Lit = false }, Batched = false });
        }
        var hair = head.CreateChild("Hair");
        // Moved up and back so the larger sphere leaves the face free: its front ends at z 0.235,
        // short of the head's 0.25, and its squashed underside at y −0.14.
        hair.Placement.LocalPosition = new Vector3(0, 0.07f, -0.03f);
        hair.Placement.LocalScale = new Vector3(1f, 0.78f, 1f);
        hair.Add(new MeshView { Mesh = Mesh.Sphere(0.265f, 20, 14), Material = new Material(Colour.FromHex("#4A3426")), Batched = false });

        // The clips find these four pivots by name, as in "Rig/HipL", so a renamed pivot must be
        // renamed in each clip too.
        Limb(rig, "HipL", new Vector3(-0.15f, HipHeight, 0), new Vector3(0.2f, 0.66f, 0.22f), Trousers);
        Limb(rig, "HipR", new Vector3(0.15f, HipHeight, 0), new Vector3(0.2f, 0.66f, 0.22f), Trousers);
        Limb(rig, "ShoulderL", new Vector3(-0.37f, ShoulderHeight, 0), new Vector3(0.16f, 0.56f, 0.18f), shirt);
        Limb(rig, "ShoulderR", new Vector3(0.37f, ShoulderHeight, 0), new Vector3(0.16f, 0.56f, 0.18f), shirt);

        var animator = model.Add(new Animator());
        // Both variants use the same state names and the same bool, so whoever sets "isRunning"
        // need not know whether the figure carries something. The choice is fixed at build time.
        animator.machine = new StateMachineBuilder()
            .State("idle", carrying ? CarryIdle : Idle)
            .State("run", carrying ? CarryRun : Run)
            .OnBool("idle", "isRunning", true, "run", fade: 0.12f)
            .OnBool("run", "isRunning", false, "idle", fade: 0.2f)
            .Build();
        return model;
    }

    // a pivot with the limb's mesh hanging below it
    private static void Limb(SceneObject rig, string name, Vector3 pivot, Vector3 size, Colour colour)
    {
        // The joint stays unscaled and empty because rotating it must swing the limb about its
        // upper end; the mesh alone would turn about its middle.
        var joint = rig.CreateChild(name);
        joint.Placement.LocalPosition = pivot;
        var mesh = joint.CreateChild(name + "Mesh");
        // Leaves 0.04 of the limb above the pivot, so no gap opens at the joint when it swings. A
        // leg 0.66 long gets its centre at −0.29 and reaches from 0.04 above the pivot to 0.62
        // below.
        mesh.Placement.LocalPosition = new Vector3(0, -size.Y / 2f + 0.04f, 0);
        mesh.Add(new MeshView { Mesh = Mesh.Box(size.X, size.Y, size.Z), Material = new Material(colour), Batched = false });
    }

    /// <summary>
    /// The first and last keys match so the loop has no jump. The single-key tracks hold the legs
    /// and the rig's tilt at zero, giving the fade out of the run a rest pose to return to. The
    /// opposite signs on the shoulders hold both arms slightly away from the body.
    /// </summary>
    private static readonly AnimationClip Idle = AnimationClip.Create("idle").Looping()
        .Position("Rig", Interpolation.Smooth, (0f, Vector3.Zero), (0.8f, new Vector3(0, 0.025f, 0)), (1.6f, Vector3.Zero))
        .Euler("Rig/ShoulderL", Interpolation.Smooth, (0f, new Vector3(0, 0, -4)), (0.8f, new Vector3(0, 0, -7)), (1.6f, new Vector3(0, 0, -4)))
        .Euler("Rig/ShoulderR", Interpolation.Smooth, (0f, new Vector3(0, 0, 4)), (0.8f, new Vector3(0, 0, 7)), (1.6f, new Vector3(0, 0, 4)))
        .Euler("Rig/HipL", (0f, Vector3.Zero))
        .Euler("Rig/HipR", (0f, Vector3.Zero))
        .Euler("Rig", (0f, Vector3.Zero))
        .Build();

    private static readonly AnimationClip Run = RunClip("run", carrying: false);

    private static readonly AnimationClip CarryRun = RunClip("carryRun", carrying: true);

    /// <summary>
    /// A turn of −80° about x lifts the hanging arms forward, toward +z, to just below level, as if
    /// holding a load.
    /// </summary>
    private static readonly AnimationClip CarryIdle = AnimationClip.Create("carryIdle").Looping()
        .Position("Rig", Interpolation.Smooth, (0f, Vector3.Zero), (0.8f, new Vector3(0, 0.02f, 0)), (1.6f, Vector3.Zero))
        .Euler("Rig/ShoulderL", (0f, new Vector3(-80, 0, 0)))
        .Euler("Rig/ShoulderR", (0f, new Vector3(-80, 0, 0)))
        .Euler("Rig/HipL", (0f, Vector3.Zero))
        .Euler("Rig/HipR", (0f, Vector3.Zero))
        .Euler("Rig", (0f, Vector3.Zero))
        .Build();

    // one stride each 0.25 s: legs swing ±38°, arms against them, the body dips at each footfall
    private static AnimationClip RunClip(string name, bool carrying)
    {
        // Negative angles bring a limb forward: at 0 s the left leg is 38° ahead and the left arm
        // 38° behind, and at 0.25 s they have traded places. The rig is highest at those extremes
        // and lowest at 0.125 s and 0.375 s, when the legs pass each other. The constant 9° tilts
        // the body forward.
        const float swing = 38f;
        var b = AnimationClip.Create(name).Looping().Length(0.5f)
            .Position("Rig", Interpolation.Smooth,
                (0f, new Vector3(0, 0.09f, 0)), (0.125f, Vector3.Zero), (0.25f, new Vector3(0, 0.09f, 0)), (0.375f, Vector3.Zero), (0.5f, new Vector3(0, 0.09f, 0)))
            .Euler("Rig", (0f, new Vector3(9, 0, 0)))
            .Euler("Rig/HipL", Interpolation.Smooth, (0f, new Vector3(-swing, 0, 0)), (0.25f, new Vector3(swing, 0, 0)), (0.5f, new Vector3(-swing, 0, 0)))
            .Euler("Rig/HipR", Interpolation.Smooth, (0f, new Vector3(swing, 0, 0)), (0.25f, new Vector3(-swing, 0, 0)), (0.5f, new Vector3(swing, 0, 0)));
        // Loaded arms stay near the −80° of the carrying idle and only rock 4° either way, in
        // opposite phase; free arms swing as far as the legs.
        if (carrying)
        {
            b.Euler("Rig/ShoulderL", Interpolation.Smooth, (0f, new Vector3(-84, 0, 0)), (0.25f, new Vector3(-76, 0, 0)), (0.5f, new Vector3(-84, 0, 0)));
            b.Euler("Rig/ShoulderR", Interpolation.Smooth, (0f, new Vector3(-76, 0, 0)), (0.25f, new Vector3(-84, 0, 0)), (0.5f, new Vector3(-76, 0, 0)));
        }
        else
        {
            b.Euler("Rig/ShoulderL", Interpolation.Smooth, (0f, new Vector3(swing, 0, 0)), (0.25f, new Vector3(-swing, 0, 0)), (0.5f, new Vector3(swing, 0, 0)));
            b.Euler("Rig/ShoulderR", Interpolation.Smooth, (0f, new Vector3(-swing, 0, 0)), (0.25f, new Vector3(swing, 0, 0)), (0.5f, new Vector3(-swing, 0, 0)));
        }
        return b.Build();
    }
}
