using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Hosting;

/// <summary>
/// Runs a throwaway world beside the frame loop: a few hull pieces copied from a template onto a
/// table, their faces matched the way the renderer merges still pieces, one knocked loose so that
/// it falls and lands, and rays cast at the rest. Code is compiled on its first use, and the first
/// level load and the first piece that lands would otherwise pay for it in frames the player
/// sees. The world shares nothing with the game's, and nothing here needs a window.
/// </summary>
public static class EngineWarmUp
{
    public static Task Start() => Task.Run(Run);

    /// <summary>The warm-up itself, on the calling thread.</summary>
    public static void Run()
    {
        using var world = new World();
        world.Console.EchoToStandardError = false;
        var table = world.CreateObject("warm-up table");
        table.Add(new BoxCollider { size = new Vector3(4, 1, 4), centre = new Vector3(0, -0.5f, 0) });

        var template = new SceneObject("warm-up pieces");
        Vector2[] outline = [new(-0.1f, -0.1f), new(0.1f, -0.1f), new(0.12f, 0.05f), new(0f, 0.12f), new(-0.12f, 0.05f)];
        var points = ConvexCollider.PrismPoints(outline, -0.05f, 0.05f);
        var mesh = Mesh.Prism(outline, 0.1f);
        for (var i = 0; i < 6; i++)
        {
            var piece = template.CreateChild("piece " + i);
            piece.Placement.LocalPosition = new Vector3(i * 0.3f - 0.75f, 0.3f, 0);
            piece.Add(new MeshView { Mesh = mesh });
            piece.Add(new ConvexCollider { points = points });
            piece.Add(new PhysicsBody { isKinematic = true, mass = 3f });
        }
        var copy = world.CopyTemplate(template);
        var faces = new FaceIndex();
        var entries = copy.Children.Select(p => new RenderEntry(p.Get<MeshView>()!)
        {
            Mesh = mesh,
            Matrix = p.Placement.WorldMatrix,
            HasMatrix = true,
        }).ToList();
        foreach (var entry in entries) faces.Insert(entry);
        foreach (var entry in entries) faces.Remove(entry);
        for (var frame = 0; frame < 90; frame++)
        {
            world.Clock.Advance(1f / 60f);
            world.Input.BeginFrame();
            if (frame == 2)
            {
                var loose = copy.Children[0].Get<PhysicsBody>()!;
                loose.SetKinematicNow(false);
                loose.ApplyImpulse(new Vector3(0.2f, 1f, 0));
            }
            world.RunFrame();
            var physics = world.GetService<PhysicsWorld>();
            physics?.Raycast(new Ray(new Vector3(0.3f * (frame % 6) - 0.75f, 2, 0), -Vector3.UnitY), out _);
        }
    }
}
