using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Benchmarks;

/// <summary>
/// A carving scene for the draw benchmark: a table, a bowl, a needle, two lights, and a disc of
/// hexagonal pieces with a colour of their own each, seen from the carving camera's angle.
/// </summary>
internal static class DrawScene
{
    public static List<MeshView> Build(World world, int pieces, out MeshView needle)
    {
        var camObj = world.CreateObject("camera");
        camObj.Tag = Camera.MainTag;
        var camera = camObj.Add<Camera>();
        camera.Background = new Colour(0.93f, 0.80f, 0.66f);
        camera.FieldOfView = 50f;
        camObj.Placement.Position = new Vector3(0, 8.2f, -5.6f);
        camObj.Placement.LookAt(new Vector3(0, 0, 0.5f));

        // a warm key light from behind the disc, so the candy catches a sheen, and a cool fill
        var sun = world.CreateObject("sun");
        sun.Placement.Rotation = Rotations.LookRotation(new Vector3(0.35f, -1f, -0.45f), Vector3.UnitY);
        sun.Add<Light>();
        var lighting = SceneLighting.Of(world);
        lighting.FogStart = 9f;
        lighting.FogEnd = 24f;
        var fill = world.CreateObject("fill");
        fill.Placement.Rotation = Rotations.LookRotation(new Vector3(-0.6f, -0.35f, -0.4f), Vector3.UnitY);
        var fillLight = fill.Add<Light>();
        fillLight.Colour = new Colour(0.6f, 0.68f, 0.85f);
        fillLight.Intensity = 0.3f;

        Add(world, "table", Mesh.Box(16, 1, 16), new Colour(0.58f, 0.38f, 0.24f), new Vector3(0, -0.55f, 0));
        var bowl = Mesh.Lathe([new(0, 0), new(3.6f, 0), new(4.0f, 0.45f), new(4.3f, 0.9f), new(4.12f, 0.95f), new(3.7f, 0.22f), new(0, 0.22f)], 48, "bowl");
        Add(world, "bowl", bowl, new Colour(0.34f, 0.62f, 0.66f), new Vector3(0, -0.05f, 0));
        var needleMesh = Mesh.Lathe([new(0, 0), new(0.035f, 0.25f), new(0.05f, 2.4f), new(0.14f, 2.5f), new(0.14f, 2.75f), new(0, 2.8f)], 16, "needle");
        needle = Add(world, "needle", needleMesh, new Colour(0.82f, 0.84f, 0.88f), new Vector3(1.2f, 0.3f, -0.4f));
        needle.Placement.LocalEulerAngles = new Vector3(0, 0, -22);

        // hexagons filling a disc from the middle out
        const float radius = 0.075f;
        var hex = Mesh.HexPrism(radius, 0.08f);
        var cells = new List<Vector3>();
        for (var q = -45; q <= 45; q++)
            for (var s = -45; s <= 45; s++)
                cells.Add(new Vector3(radius * 1.5f * q, 0.21f, radius * 1.7320508f * (s + (q & 1) * 0.5f)));
        cells.Sort((a, b) => a.LengthSquared().CompareTo(b.LengthSquared()));
        var rng = new Random(7);
        var list = new List<MeshView>(pieces);
        foreach (var c in cells.Take(pieces))
        {
            var t = (float)rng.NextDouble() * 0.06f;
            var r = Add(world, "piece", hex, new Colour(0.92f - t, 0.56f - t, 0.16f - t * 0.5f), c);
            r.Owner.Tag = "sugar";
            list.Add(r);
        }
        return list;
    }

    private static MeshView Add(World world, string name, Mesh mesh, Colour colour, Vector3 position)
    {
        var obj = world.CreateObject(name);
        obj.Placement.Position = position;
        var r = obj.Add<MeshView>();
        r.Mesh = mesh;
        r.Material = new Material(colour);
        return r;
    }
}
