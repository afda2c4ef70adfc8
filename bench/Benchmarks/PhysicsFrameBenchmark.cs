/*
 * Times a frame of physics on a disc that keeps losing and regaining pieces, and separately a
 * camera ray on its own. Setup builds the scene for the chosen shape, then calls Frame 200 times
 * so that measuring starts with pieces already in the air. The frame counter picks the piece that
 * breaks, the piece that returns and the point the ray goes through, so nothing is random.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;

namespace Benchmarks;

/// <summary>
/// The physics phase of one frame for a carving disc: 2,000 kinematic pieces 0.12 thick over a
/// thick table, one piece broken off (made dynamic with a push) every frame and put back after
/// 45 frames, so about 45 are falling at any time; plus one ray cast from the camera through a
/// moving screen point, as the needle aims every frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 4, iterationCount: 12)]
public class PhysicsFrameBenchmark
{
    private const int Pieces = 2000;
    private const int InFlight = 45;
    private static readonly Vector2 Screen = new(540, 960);

    private HeadlessHost host = null!;
    private PhysicsWorld physics = null!;
    private Camera camera = null!;
    private SceneObject[] pieces = null!;
    private PhysicsBody[] bodies = null!;
    /// <summary>
    /// Relative to the disc, because they are written back to LocalPosition when a piece returns.
    /// </summary>
    private Vector3[] homes = null!;
    private int frame;

    [Params("box", "wedge")]
    public string Shape { get; set; } = "box";

    [GlobalSetup]
    public void Setup()
    {
        var world = new World();
        physics = PhysicsWorld.Attach(world);
        host = new HeadlessHost(world);

        var table = world.CreateObject("table");
        table.Placement.Position = new Vector3(0, -1, 0);
        table.Add(new BoxCollider { size = new Vector3(30, 2, 30) });

        var cam = world.CreateObject("camera");
        cam.Tag = Camera.MainTag;
        cam.Placement.Position = new Vector3(0, 12, -3);
        cam.Placement.LookAt(new Vector3(0, 1, 0));
        camera = cam.Add(new Camera());

        var disc = world.CreateObject("disc");
        disc.Placement.Position = new Vector3(0, 1, 0);
        pieces = new SceneObject[Pieces];
        bodies = new PhysicsBody[Pieces];
        homes = new Vector3[Pieces];
        // Four uneven corners, 0.18 wide at one end and 0.14 at the other, extruded to the same
        // 0.12 thickness as the box.
        var wedge = ConvexCollider.PrismPoints(new[] { new Vector2(-0.09f, -0.09f), new Vector2(0.09f, -0.07f), new Vector2(0.09f, 0.07f), new Vector2(-0.09f, 0.09f) }, -0.06f, 0.06f);
        var n = 0;
        // Rows fill from negative z. A 5.2 radius at 0.2 spacing holds about 2,120 cells, so the
        // pieces run out before the last rows do.
        for (var gz = -30; gz <= 30 && n < Pieces; gz++)
            for (var gx = -30; gx <= 30 && n < Pieces; gx++)
            {
                var local = new Vector3(gx * 0.2f, 0, gz * 0.2f);
                if (local.Length() > 5.2f) continue;
                var piece = new SceneObject($"p{n}") { Tag = "sugar" };
                piece.Placement.LocalPosition = local;
                if (Shape == "wedge") piece.Add(new ConvexCollider { points = wedge });
                else piece.Add(new BoxCollider { size = new Vector3(0.18f, 0.12f, 0.18f) });
                bodies[n] = piece.Add(new PhysicsBody { isKinematic = true });
                pieces[n] = world.Place(piece, disc);
                homes[n] = local;
                n++;
            }
        if (n < Pieces) throw new InvalidOperationException($"only {n} pieces fit the disc");
        // reach the steady state: a full set of pieces in the air
        for (var i = 0; i < 200; i++) Frame();
    }

    [Benchmark(Description = "physics step + one ray, per frame")]
    public bool Frame()
    {
        frame++;
        // 7919 shares no factor with 2000, so 2,000 frames in a row visit each piece once: frames
        // 1, 2 and 3 give 1919, 1838 and 1757.
        var broken = (frame * 7919) % Pieces;
        var body = bodies[broken];
        if (body.isKinematic)
        {
            body.isKinematic = false;
            body.ApplyImpulse(new Vector3((frame & 1) == 0 ? 2 : -2, 2.3f, 0));
        }
        // The same formula 45 frames back finds the piece broken then: frame 46 returns 1919.
        // Adding Pieces keeps early results in range, as frame 1 gives -436, then 1564.
        var back = ((frame - InFlight) * 7919 % Pieces + Pieces) % Pieces;
        if (frame > InFlight && !bodies[back].isKinematic)
        {
            bodies[back].SetKinematicNow(true);
            pieces[back].Placement.LocalPosition = homes[back];
            pieces[back].Placement.LocalRotation = Quaternion.Identity;
        }
        host.Frame();
        // Circles the middle of the 540 x 960 screen, one lap in about 126 frames.
        var angle = frame * 0.05f;
        var aim = new Vector2(270 + MathF.Cos(angle) * 150, 480 + MathF.Sin(angle) * 150);
        return physics.RaycastFromCamera(camera, aim, Screen, out _);
    }

    [Benchmark(Description = "one ray from the camera")]
    public bool Ray()
    {
        // No host frame runs here, so the pieces stay as Setup left them and only the aim moves.
        frame++;
        var angle = frame * 0.05f;
        var aim = new Vector2(270 + MathF.Cos(angle) * 150, 480 + MathF.Sin(angle) * 150);
        return physics.RaycastFromCamera(camera, aim, Screen, out _);
    }
}
