/*
 * Builds the joystick test scene from primitive shapes and wires a walking figure to an on-screen
 * stick. The two public entry points lead into one Build, where the flag changes the title and the
 * controller's mode and nothing else. Build makes the surroundings, then the player, and then the
 * camera and the stick, which both need references to the player. The scenery is scattered from a
 * fixed seed, so its layout depends on the order in which random numbers are drawn.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Engine.Randomness;
using Engine.Rendering;
using Engine.UI;
using Game.Content.Prototypes;

using Game.Content.Ui;

namespace Game.Content.Scenes;

/// <summary>
/// The joystick prototype: a figure on a grassy square with trees, rocks and a fountain, a camera
/// that follows it, and the on-screen joystick. The dynamic variant lets the joystick trail the
/// finger; the static one keeps it in place.
/// </summary>
public static class JoystickScene
{
    public const string Name = "joystick";
    public const string StaticName = "joystick-static";

    /// <summary>Top speed of the figure in world units (metres) per second: a brisk jog.</summary>
    public const float MaxSpeed = 5.5f;

    /// <summary>Width of the joystick area in pixels; full speed comes at 0.35 of it from the centre.</summary>
    public const float AreaSize = 300f;

    /// <summary>
    /// Full speed comes at 0.35 * 300 = 105 from the centre. A knob centred there reaches 105 + 64
    /// = 169, which is 19 past the area's edge.
    /// </summary>
    public const float KnobSize = 128f;

    /// <summary>Where the area rests, in pixels above the bottom edge, centred across.</summary>
    public const float AreaHeight = 240f;

    /// <summary>Scale and opacity of the hidden joystick, as a release leaves it.</summary>
    public const float HiddenScale = 0.75f;

    private const float GroundHalf = 40f;
    /// <summary>
    /// Must divide the ground's width evenly: 80 / 4 gives 20 tiles a side. The count is cut to a
    /// whole number, so an uneven size would leave a bare strip along two edges.
    /// </summary>
    private const float Tile = 4f;

    private static readonly Colour Sky = Colour.FromHex("#9FD3F0");
    private static readonly Colour GrassA = Colour.FromHex("#7CC46A");
    private static readonly Colour GrassB = Colour.FromHex("#72BA61");
    private static readonly Colour Path = Colour.FromHex("#E4CFA0");
    private static readonly Colour Bark = Colour.FromHex("#7A5236");
    private static readonly Colour Leaves = Colour.FromHex("#3E9A4F");
    private static readonly Colour LeavesLight = Colour.FromHex("#56B45E");
    private static readonly Colour Stone = Colour.FromHex("#A7A9AE");
    private static readonly Colour Water = Colour.FromHex("#5DB8E8");
    private static readonly Colour Shirt = Colour.FromHex("#F0624D");

    public static void BuildDynamic(SceneBuild build) => Build(build, useStatic: false);

    public static void BuildStatic(SceneBuild build) => Build(build, useStatic: true);

    public static void Build(SceneBuild build, bool useStatic)
    {
        var world = build.AddRoot(new SceneObject("World"));
        AddLight(world);
        AddGround(world);
        AddLandmarks(world);

        var player = world.CreateChild("Player");
        // Centring the box at half the figure's height puts its bottom at the player's origin, so
        // the origin is at the feet and y = 0 means standing on the ground.
        player.Add(new BoxCollider { size = new Vector3(0.6f, Figure.Height, 0.4f), centre = new Vector3(0, Figure.Height / 2f, 0) });
        // Kinematic, so the body is moved by code and not by gravity or collisions.
        player.Add(new PhysicsBody { isKinematic = true });
        // The model is a child of its own, so the controller can turn it to face the walking
        // direction without turning the player object that carries the collider and that the
        // camera follows.
        var model = Figure.Build(player, "Model", Shirt);

        var camera = world.CreateChild("Camera");
        camera.Tag = Camera.MainTag;
        camera.Add(new Camera { FieldOfView = 58f, Background = Sky, Near = 0.1f, Far = 200f });
        // The eye's offset from the player is 10 up and 8.4 back along Z, which makes a steep view
        // from above with more ground visible ahead than behind.
        camera.Add(new FollowCamera { target = player.Placement, offset = new Vector3(0f, 10f, -8.4f), lookOffset = new Vector3(0f, 0.5f, -1.6f), stiffness = 5f });

        var canvas = build.AddRoot(UiSetup.NewCanvas("JoystickCanvas"));
        // one reference unit per pixel: the joystick measures drags in pixels and its reach in its own units
        canvas.Get<UiCanvas>()!.referenceResolution = build.World.Screen.Size;
        AddCaption(canvas, useStatic);

        var area = canvas.CreateNode("JoystickArea");
        var areaNode = area.Rect();
        areaNode.AnchorMin = areaNode.AnchorMax = new Vector2(0.5f, 0f);
        areaNode.SizeDelta = new Vector2(AreaSize);
        areaNode.AnchoredPosition = new Vector2(0f, AreaHeight);
        areaNode.LocalScale = new Vector3(HiddenScale);
        // Neither stick image takes pointer hits, since a drag may begin anywhere on the screen
        // and not just on the stick. Zero alpha matches the hidden state.
        area.Add(new UiImage { sprite = JoystickSprites.Area, colour = Colour.White.WithAlpha(0f), takesPointerHits = false });

        var knob = area.CreateNode("JoystickKnob");
        var knobNode = knob.Rect();
        knobNode.SizeDelta = new Vector2(KnobSize);
        // The knob is a child of the area, so the scales multiply: hidden, it appears at 0.75 *
        // 0.75, about 0.56 of its full size.
        knobNode.LocalScale = new Vector3(HiddenScale);
        knob.Add(new UiImage { sprite = JoystickSprites.Knob, colour = Colour.White.WithAlpha(0f), takesPointerHits = false });

        // Added last, when the objects it refers to exist. It gets the player to move and the
        // model's placement to turn as two separate references.
        area.Add(new JoystickController
        {
            useStatic = useStatic,
            maxSpeed = MaxSpeed,
            joystickArea = area,
            joystickController = knob,
            player = player,
            playerRotateTransform = model.Placement,
            animator = model.Get<Animator>(),
        });
    }

    private static void AddCaption(SceneObject canvas, bool useStatic)
    {
        SceneUi.TopCaption(canvas, "Title", useStatic ? "Static joystick" : "Joystick", 34f, -26f, bold: true, sideMargin: 40f, shadow: 2f);
        SceneUi.TopCaption(canvas, "Hint", "drag anywhere to walk", 21f, -70f, bold: false, sideMargin: 40f, shadow: 2f);
    }

    private static void AddLight(SceneObject root)
    {
        var light = root.CreateChild("Sun");
        // The light points down and towards positive X and Z. The direction must not become
        // parallel to the up vector given here, or the rotation is undefined.
        light.Placement.Rotation = Rotations.LookRotation(new Vector3(0.45f, -0.8f, 0.4f), Vector3.UnitY);
        light.Add(new Light { Intensity = 1f });
    }

    private static void AddGround(SceneObject root)
    {
        var ground = root.CreateChild("Ground");
        // One box 2 units thick, centred at -1, puts the walking surface at y = 0 for the whole
        // square, so the tiles need no colliders.
        ground.Add(new BoxCollider { size = new Vector3(GroundHalf * 2f, 2f, GroundHalf * 2f), centre = new Vector3(0, -1f, 0) });
        var tiles = (int)(GroundHalf * 2f / Tile);
        // A single mesh serves all 400 tiles; just the material differs.
        var mesh = Mesh.Box(Tile, 0.2f, Tile);
        for (var i = 0; i < tiles; i++)
        {
            for (var j = 0; j < tiles; j++)
            {
                var tile = ground.CreateChild($"Tile {i},{j}");
                // The half step centres a tile in its cell: i = 0 gives -38 and i = 19 gives 38,
                // so the outer edges meet -40 and 40. The tile is 0.2 thick and sits at -0.1, so
                // its top is level with the collider's.
                tile.Placement.LocalPosition = new Vector3(-GroundHalf + (i + 0.5f) * Tile, -0.1f, -GroundHalf + (j + 0.5f) * Tile);
                tile.Add(new MeshView { Mesh = mesh, Material = new Material((i + j) % 2 == 0 ? GrassA : GrassB) });
            }
        }
        // two crossing paths through the middle give the eye something to measure speed by
        ground.CreateShape("PathEastWest", Mesh.Box(GroundHalf * 2f, 0.02f, 2.4f), Path, new Vector3(0, 0.01f, 0));
        // Raised 0.002 above the other path, because two surfaces at the same height would flicker
        // where they cross.
        ground.CreateShape("PathNorthSouth", Mesh.Box(2.4f, 0.02f, GroundHalf * 2f), Path, new Vector3(0, 0.012f, 0));
    }

    private static void AddLandmarks(SceneObject root)
    {
        var landmarks = root.CreateChild("Landmarks");
        AddFountain(landmarks, new Vector3(0, 0, 9f));
        // The fixed seed repeats the same layout in each run. Both loops below draw from this one
        // sequence, so adding, dropping or reordering a draw moves everything placed after it.
        var rng = new Rng(11);
        for (var n = 0; n < 190; n++)
        {
            var p = new Vector3(rng.Range(-GroundHalf + 2f, GroundHalf - 2f), 0, rng.Range(-GroundHalf + 2f, GroundHalf - 2f));
            // keep the paths, the open square around the start and the fountain clear
            if (MathF.Abs(p.X) < 2.5f || MathF.Abs(p.Z) < 2.5f || p.Length() < 8f || Vector3.Distance(p, new Vector3(0, 0, 9f)) < 5f) continue;
            // Of the spots that are kept, about 45% become trees, 25% rocks and 30% bushes. The
            // rejected ones have already used up two draws.
            var pick = rng.Value;
            if (pick < 0.45f) AddTree(landmarks, p, rng.Range(0.7f, 1.15f));
            else if (pick < 0.7f) AddRock(landmarks, p, rng.Range(0.5f, 1.1f), rng.Range(0f, 360f));
            else AddBush(landmarks, p, rng.Range(0.6f, 1.1f));
        }
        for (var n = 0; n < 260; n++)
        {
            var p = new Vector3(rng.Range(-GroundHalf + 1f, GroundHalf - 1f), 0, rng.Range(-GroundHalf + 1f, GroundHalf - 1f));
            // The paths reach 1.2 from their middle line, so 1.5 keeps the small flowers just off
            // them.
            if (MathF.Abs(p.X) < 1.5f || MathF.Abs(p.Z) < 1.5f) continue;
            // Relies on the whole-number Range leaving out its upper bound, as Length itself is no
            // valid index.
            AddFlower(landmarks, p, Flowers[rng.Range(0, Flowers.Length)]);
        }
        // lamp posts along the paths
        for (var k = -4; k <= 4; k++)
        {
            // Zero would put two lamps at the crossing where the player starts. The other values
            // give eight lamps per path, 6 apart, standing 0.6 outside its edge.
            if (k == 0) continue;
            AddLamp(landmarks, new Vector3(1.8f, 0, k * 6f));
            AddLamp(landmarks, new Vector3(k * 6f, 0, -1.8f));
        }
    }

    /// <summary>
    /// The parts are placed for a tree of size 1 with its foot at the origin, and the parent's
    /// scale resizes them together, so the trunk stays on the ground at any size.
    /// </summary>
    private static void AddTree(SceneObject root, Vector3 at, float size)
    {
        var tree = root.CreateChild("Tree");
        tree.Placement.LocalPosition = at;
        tree.Placement.LocalScale = new Vector3(size);
        tree.CreateShape("Trunk", Mesh.Cylinder(0.18f, 1.2f, 8), Bark, new Vector3(0, 0.6f, 0));
        tree.CreateShape("Crown", Mesh.Cone(1.05f, 1.8f, 10), Leaves, new Vector3(0, 1.9f, 0));
        tree.CreateShape("Top", Mesh.Cone(0.75f, 1.4f, 10), LeavesLight, new Vector3(0, 2.8f, 0));
    }

    private static readonly Colour[] Flowers =
    [
        Colour.FromHex("#FFFFFF"), Colour.FromHex("#FFD23F"), Colour.FromHex("#EE4266"), Colour.FromHex("#A06CD5"),
    ];

    private static void AddBush(SceneObject root, Vector3 at, float size)
    {
        var bush = root.CreateChild("Bush");
        bush.Placement.LocalPosition = at;
        bush.Placement.LocalScale = new Vector3(size);
        // The three blobs share one sphere and differ by scale, so r is a factor and not a radius:
        // 0.75 gives a radius of 0.375.
        var mesh = Mesh.Sphere(0.5f, 12, 8);
        (Vector3 At, float R)[] blobs = [(new(0, 0.35f, 0), 1f), (new(0.45f, 0.28f, 0.1f), 0.75f), (new(-0.4f, 0.25f, -0.15f), 0.7f)];
        foreach (var (p, r) in blobs)
        {
            var blob = bush.CreateChild("Leaves");
            blob.Placement.LocalPosition = p;
            blob.Placement.LocalScale = new Vector3(r);
            // The threshold picks out the central blob, whose factor is 1, for the lighter green;
            // the side ones at 0.75 and 0.7 get the darker.
            blob.Add(new MeshView { Mesh = mesh, Material = new Material(r > 0.9f ? LeavesLight : Leaves) });
        }
    }

    private static void AddFlower(SceneObject root, Vector3 at, Colour colour)
    {
        root.CreateShape("Flower", FlowerMesh, colour, at + new Vector3(0, 0.09f, 0));
    }

    /// <summary>
    /// Shared by the flowers, so up to 260 of them need one mesh. Half its height is 0.08, and the
    /// 0.09 lift in AddFlower keeps it just above the ground.
    /// </summary>
    private static readonly Mesh FlowerMesh = Mesh.Box(0.16f, 0.16f, 0.16f);

    private static void AddRock(SceneObject root, Vector3 at, float size, float turn)
    {
        var rock = root.CreateChild("Rock");
        // The squashed sphere is 0.6 * 0.7 = 0.42 of the size in half height but is lifted by 0.2,
        // so a bit over half of that lies in the ground and the rock looks embedded.
        rock.Placement.LocalPosition = at + new Vector3(0, 0.2f * size, 0);
        rock.Placement.LocalEulerAngles = new Vector3(0, turn, 0);
        rock.Placement.LocalScale = new Vector3(1.3f * size, 0.7f * size, size);
        rock.Add(new MeshView { Mesh = Mesh.Sphere(0.6f, 10, 7), Material = new Material(Stone) });
    }

    private static void AddLamp(SceneObject root, Vector3 at)
    {
        var lamp = root.CreateChild("Lamp");
        lamp.Placement.LocalPosition = at;
        lamp.CreateShape("Post", Mesh.Cylinder(0.07f, 2.2f, 8), Colour.FromHex("#3C4048"), new Vector3(0, 1.1f, 0));
        var bulb = lamp.CreateChild("Bulb");
        bulb.Placement.LocalPosition = new Vector3(0, 2.3f, 0);
        // Unlit, so the bulb keeps its full colour whatever the sun's angle and looks as if it
        // glows, though no light source is added.
        bulb.Add(new MeshView { Mesh = Mesh.Sphere(0.2f, 10, 8), Material = new Material(Colour.FromHex("#FFE9A8")) { Lit = false } });
    }

    private static void AddFountain(SceneObject root, Vector3 at)
    {
        var fountain = root.CreateChild("Fountain");
        fountain.Placement.LocalPosition = at;
        fountain.CreateShape("Basin", Mesh.Cylinder(2.3f, 0.6f, 28), Stone, new Vector3(0, 0.3f, 0));
        // The basin is a solid cylinder ending at 0.6, so the water is a thin disc around 0.62.
        // Any lower than the rim and it would be hidden inside the stone.
        fountain.CreateShape("Water", Mesh.Cylinder(2.0f, 0.04f, 28), Water, new Vector3(0, 0.62f, 0));
        fountain.CreateShape("Column", Mesh.Cylinder(0.25f, 1.4f, 12), Stone, new Vector3(0, 1.1f, 0));
        fountain.CreateShape("Bowl", Mesh.Cylinder(0.9f, 0.2f, 20), Stone, new Vector3(0, 1.85f, 0));
    }
}
