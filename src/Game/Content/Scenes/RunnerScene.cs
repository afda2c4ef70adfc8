using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Particles;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Content.Prototypes;

using Game.Content.Ui;

namespace Game.Content.Scenes;

/// <summary>
/// The box runner prototype: a road of candy-coloured tiles, the runner carrying its first box,
/// a jogger beside it, a row of buildings along the right-hand side with a wrecker driving
/// through them, and spectators on the left whose heads follow the runner. The first tap sets
/// everything going; every further tap drops the carried box onto the road.
/// </summary>
public static class RunnerScene
{
    public const string Name = "runner";

    /// <summary>Forward speed of both runners and the wrecker, metres per second.</summary>
    public const float RunSpeed = 4.5f;

    /// <summary>Height at which the runner carries its box; the runner's own origin sits there.</summary>
    public const float CarryHeight = 1.55f;

    public const float BoxSize = 0.6f;

    public const float RoadHalfWidth = 3f;
    public const float TileLength = 2f;
    public const float RoadLength = 420f;

    /// <summary>The lane of the buildings and the wrecker (x).</summary>
    public const float BuildingLane = 5f;

    /// <summary>Where the wrecker waits (z): a few strides ahead of the runners, so the camera behind them sees it work.</summary>
    public const float WreckerStart = 7f;

    public const int BuildingCount = 14;
    public const float FirstBuilding = 20f;
    public const float BuildingSpacing = 15f;

    /// <summary>The colours a box can get; the road tiles are painted with the same ones.</summary>
    public static readonly Colour[] Palette =
    [
        Colour.FromHex("#E84A5F"),
        Colour.FromHex("#FFC93C"),
        Colour.FromHex("#3FA7D6"),
        Colour.FromHex("#59CD90"),
    ];

    private static readonly Colour Sky = Colour.FromHex("#A9DBF5");
    private static readonly Colour Grass = Colour.FromHex("#86C96F");
    private static readonly Colour Kerb = Colour.FromHex("#E9E4DA");
    private static readonly Colour[] Walls =
    [
        Colour.FromHex("#F4A261"), Colour.FromHex("#E9C46A"), Colour.FromHex("#A8DADC"),
        Colour.FromHex("#F6BD9C"), Colour.FromHex("#C3B1E1"), Colour.FromHex("#9BC1BC"),
    ];

    public static void Build(SceneBuild build)
    {
        var world = build.AddRoot(new SceneObject("World"));
        var light = world.CreateChild("Sun");
        light.Placement.Rotation = Rotations.LookRotation(new Vector3(-0.45f, -0.8f, 0.35f), Vector3.UnitY);
        light.Add(new Light { Intensity = 1f });
        AddRoad(world);

        var boxTemplate = BoxTemplate();
        var runner = world.CreateChild("Runner");
        runner.Placement.LocalPosition = new Vector3(-1.3f, CarryHeight, 0f);
        var runnerModel = Figure.Build(runner, "Model", Colour.FromHex("#3D7BD9"), carrying: true);
        runnerModel.Placement.LocalPosition = new Vector3(0f, -CarryHeight, -0.46f);
        runner.Add(new RunAnimation { animator = runnerModel.Get<Animator>() });
        var firstBox = BoxTemplate();
        runner.AddChild(firstBox);
        runner.Add(new Player { speed = RunSpeed, prefab = boxTemplate, box = firstBox, colors = Palette.ToArray() });

        var jogger = world.CreateChild("Jogger");
        jogger.Placement.LocalPosition = new Vector3(1.4f, 0f, 0f);
        var joggerModel = Figure.Build(jogger, "Model", Colour.FromHex("#E76F51"));
        jogger.Add(new RunAnimation { animator = joggerModel.Get<Animator>() });
        jogger.Add(new PlayerRun { speed = RunSpeed });

        AddWrecker(world, new Vector3(BuildingLane, 0f, WreckerStart));
        for (var i = 0; i < BuildingCount; i++)
        {
            var floors = 3 + (i * 5 + 1) % 3;
            Building.Build(world, $"Building {i}", new Vector3(BuildingLane, 0f, FirstBuilding + i * BuildingSpacing), 3, floors, 2.6f, Walls[i % Walls.Length]);
        }
        for (var i = 0; i < 16; i++)
            AddSpectator(world, new Vector3(-RoadHalfWidth - 1.4f, 0f, 8f + i * 22f), Walls[(i + 2) % Walls.Length], runner.Placement);

        var camera = world.CreateChild("Camera");
        camera.Tag = Camera.MainTag;
        camera.Add(new Camera { FieldOfView = 60f, Background = Sky, Near = 0.1f, Far = 160f });
        camera.Add(new FollowCamera
        {
            target = runner.Placement,
            offset = new Vector3(2.6f, 7.4f, -9.5f),
            lookOffset = new Vector3(3.3f, -CarryHeight, 7f),
            stiffness = 8f,
        });

        var canvas = build.AddRoot(UiSetup.NewCanvas("RunnerCanvas"));
        SceneUi.TopCaption(canvas, "Title", "Box runner", 64f, -50f, bold: true, sideMargin: 60f, shadow: 4f);
        SceneUi.TopCaption(canvas, "Hint", "tap to run, tap again to drop a box", 38f, -130f, bold: false, sideMargin: 60f, shadow: 4f);
    }

    /// <summary>
    /// The carried box: a small cube held by a kinematic body until it is dropped, with the puff
    /// it plays on every contact.
    /// </summary>
    public static SceneObject BoxTemplate()
    {
        var box = new SceneObject("Box");
        box.Add(new MeshView { Mesh = Mesh.Box(BoxSize, BoxSize, BoxSize), Material = new Material(Palette[0]), Batched = false });
        box.Add(new BoxCollider { size = new Vector3(BoxSize), friction = 0.7f });
        box.Add(new PhysicsBody { isKinematic = true, mass = 1f });
        var puff = box.CreateChild("Puff");
        // from the box's base, where it meets the road, so the cube does not hide the puff
        puff.Placement.LocalPosition = new Vector3(0f, -BoxSize / 2f, 0f);
        var emitter = puff.Add(Puff());
        box.Add(new Box { particle = emitter });
        return box;
    }

    private static ParticleEmitter Puff() => new()
    {
        playOnEnable = false,
        looping = false,
        duration = 0.3f,
        maxParticles = 24,
        emissionRate = 0f,
        bursts = { new ParticleBurst(0f, 18) },
        startLifetime = new(0.45f, 0.75f),
        startSpeed = new(2f, 3.6f),
        startSize = new(0.55f, 0.85f),
        startRotation = new(0f, 360f),
        startColours = [Colour.White, new Colour(0.9f, 0.89f, 0.86f)],
        shape = EmitterShape.Sphere,
        radius = 0.3f,
        gravityModifier = -0.05f,
        drag = 4.5f,
        colourOverLife = new ColourGradient((0f, Colour.White), (0.5f, Colour.White.WithAlpha(0.8f)), (1f, Colour.White.WithAlpha(0f))),
        sizeOverLife = new FloatCurve((0f, 0.6f), (0.25f, 1f), (1f, 1.5f)),
        blend = ParticleBlend.Alpha,
        texture = ParticleTextures.SoftDot,
        simulationSpace = SimulationSpace.World,
    };

    private static void AddRoad(SceneObject root)
    {
        var road = root.CreateChild("Road");
        var tileMesh = Mesh.Box(RoadHalfWidth * 2f, 0.2f, TileLength - 0.04f);
        var tiles = (int)(RoadLength / TileLength);
        for (var i = 0; i < tiles; i++)
        {
            var tile = road.CreateChild($"Tile {i}");
            tile.Placement.LocalPosition = new Vector3(0f, -0.1f, -10f + (i + 0.5f) * TileLength);
            tile.Add(new MeshView { Mesh = tileMesh, Material = new Material(Palette[(i * 3 + i / 4) % Palette.Length]) });
            tile.Add(new BoxCollider { size = new Vector3(RoadHalfWidth * 2f, 1f, TileLength), centre = new Vector3(0f, -0.4f, 0f) });
        }
        var centre = -10f + RoadLength / 2f;
        foreach (var side in new[] { -1f, 1f })
        {
            var grass = root.CreateChild(side < 0 ? "GrassLeft" : "GrassRight");
            grass.Placement.LocalPosition = new Vector3(side * (RoadHalfWidth + 20f), 0f, centre);
            grass.Add(new BoxCollider { size = new Vector3(40f, 2f, RoadLength), centre = new Vector3(0f, -1f, 0f), friction = 0.8f });
            grass.CreateShape("Lawn", Mesh.Box(40f, 0.2f, RoadLength), Grass, new Vector3(0f, -0.1f, 0f));
            grass.CreateShape("Kerb", Mesh.Box(0.3f, 0.1f, RoadLength), Kerb, new Vector3(-side * 19.85f, 0.04f, 0f));
        }
    }

    // a weightless, heavy wall driven straight through the buildings' lane: dynamic, so that it meets
    // what it hits. It is drawn as an open gate on tracks, so the camera behind it sees the buildings fall.
    private static void AddWrecker(SceneObject root, Vector3 at)
    {
        const float bladeHeight = 5.8f;
        const float bladeWidth = 3.4f;
        var wrecker = root.CreateChild("Wrecker");
        wrecker.Placement.LocalPosition = at + new Vector3(0f, 0.1f + bladeHeight / 2f, 0f);
        wrecker.Add(new BoxCollider { size = new Vector3(bladeWidth, bladeHeight, 0.5f), friction = 0.3f });
        wrecker.Add(new PhysicsBody { isKinematic = false, useGravity = false, mass = 400f });
        wrecker.Add(new BuildDestroyer());
        wrecker.Add(new DriveForward { speed = RunSpeed });

        var yellow = Colour.FromHex("#F6C33B");
        var dark = Colour.FromHex("#2B2D33");
        var bottom = -bladeHeight / 2f;
        foreach (var side in new[] { -1f, 1f })
        {
            Visual(wrecker, "Post", new Vector3(side * (bladeWidth / 2f - 0.15f), 0f, 0f), new Vector3(0.3f, bladeHeight, 0.5f), yellow);
            for (var k = 0; k < 5; k++)
                Visual(wrecker, "PostStripe", new Vector3(side * (bladeWidth / 2f - 0.15f), bottom + 0.6f + k * 1.1f, -0.26f), new Vector3(0.31f, 0.3f, 0.02f), dark);
        }
        Visual(wrecker, "TopBeam", new Vector3(0f, bladeHeight / 2f - 0.2f, 0f), new Vector3(bladeWidth, 0.4f, 0.5f), yellow);
        Visual(wrecker, "LowBeam", new Vector3(0f, bottom + 0.45f, 0f), new Vector3(bladeWidth, 0.5f, 0.5f), yellow);
        Visual(wrecker, "Teeth", new Vector3(0f, bottom + 0.12f, 0.22f), new Vector3(bladeWidth, 0.16f, 0.14f), dark);
        Visual(wrecker, "Chassis", new Vector3(0f, bottom + 0.75f, -1.9f), new Vector3(2.4f, 0.9f, 2.8f), yellow);
        Visual(wrecker, "Cab", new Vector3(0f, bottom + 1.7f, -2.5f), new Vector3(1.5f, 1.0f, 1.3f), Colour.FromHex("#E8B02A"));
        Visual(wrecker, "CabGlass", new Vector3(0f, bottom + 1.8f, -1.84f), new Vector3(1.2f, 0.55f, 0.02f), Colour.FromHex("#2D4C6B"));
        Visual(wrecker, "TrackL", new Vector3(-1.3f, bottom + 0.35f, -1.9f), new Vector3(0.45f, 0.7f, 3.3f), dark);
        Visual(wrecker, "TrackR", new Vector3(1.3f, bottom + 0.35f, -1.9f), new Vector3(0.45f, 0.7f, 3.3f), dark);
        Visual(wrecker, "ArmL", new Vector3(-0.8f, bottom + 0.8f, -0.45f), new Vector3(0.25f, 0.25f, 0.6f), dark);
        Visual(wrecker, "ArmR", new Vector3(0.8f, bottom + 0.8f, -0.45f), new Vector3(0.25f, 0.25f, 0.6f), dark);
    }

    private static void Visual(SceneObject parent, string name, Vector3 at, Vector3 size, Colour colour)
    {
        var piece = parent.CreateChild(name);
        piece.Placement.LocalPosition = at;
        piece.Add(new MeshView { Mesh = Mesh.Box(size.X, size.Y, size.Z), Material = new Material(colour), Batched = false });
    }

    private static void AddSpectator(SceneObject root, Vector3 at, Colour shirt, Placement watched)
    {
        var spot = root.CreateChild("Spectator");
        spot.Placement.LocalPosition = at;
        spot.Placement.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        var model = Figure.Build(spot, "Model", shirt);
        var neck = model.FindChild("Rig/Neck")!;
        spot.Add(new Character { bone = neck.Placement, target = watched });
    }

}
