/*
 * Draws each named scene twice, with vertex welding on and off, and compares the two pictures
 * pixel by pixel and their vertex counts. Draw builds a fresh world each time, sets the renderer's
 * switches before the first frame, and returns the picture with the count from the renderer's
 * statistics. Since only the welding switch differs between the two runs, a differing pixel points
 * to welding.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>What merged buffers leave out or share, and that the picture stays the very same for it.</summary>
[Collection("window")]
public class MergedVerticesTests
{
    private readonly RenderWindow window;

    public MergedVerticesTests(RenderWindow window) => this.window = window;

    public static TheoryData<string> Scenes => new() { "dots on pieces", "lathes", "touching boxes" };

    [WindowTheory]
    [MemberData(nameof(Scenes))]
    public void Welded_vertices_draw_the_same_picture_with_fewer_vertices(string name)
    {
        var (welded, weldedVertices) = Draw(name, weld: true);
        var (plain, plainVertices) = Draw(name, weld: false);

        var differing = 0;
        for (var y = 0; y < plain.Height; y++)
            for (var x = 0; x < plain.Width; x++)
                if (plain.At(x, y) != welded.At(x, y)) differing++;
        Assert.Equal(0, differing);
        // Box faces keep their own corners, so there is nothing to weld and the counts must be
        // equal. The other scenes must drop below 80 %: against 1000 plain vertices, 799 pass and
        // 800 fail.
        if (name == "touching boxes") Assert.Equal(plainVertices, weldedVertices);
        else Assert.True(weldedVertices * 10 < plainVertices * 8, $"{name}: {weldedVertices} vertices welded against {plainVertices}");
    }

    private (Picture Picture, int Vertices) Draw(string name, bool weld)
    {
        using var scene = window.NewScene();
        scene.Host.Renderer.WeldVertices = weld;
        // drawn directly, so every merged vertex is in the picture of this frame
        scene.Host.Renderer.CacheStillPieces = false;
        var camera = scene.AddCamera(new Vector3(0, 7, -6f), new Vector3(0, 0, 0.5f));
        camera.Background = new Colour(0.3f, 0.3f, 0.35f);
        var sun = scene.World.CreateObject("sun");
        sun.Placement.Rotation = Rotations.LookRotation(new Vector3(0.35f, -1f, -0.45f), Vector3.UnitY);
        sun.Add<Light>();
        switch (name)
        {
            case "dots on pieces":
                // a printed line: a flat dot on each of a row of pieces, as a level stamps its shape
                var piece = Mesh.HexPrism(0.3f, 0.14f);
                var dot = Mesh.Cylinder(0.09f, 0.004f, 12);
                for (var i = 0; i < 60; i++)
                {
                    // Ten pieces to a row, with i / 10 an integer division: i = 23 is column 3 of
                    // row 2, so x = 3 * 0.55 - 2.5 = -0.85 and z = 2 * 0.55 - 1.5 = -0.4.
                    var at = new Vector3(i % 10 * 0.55f - 2.5f, 0, i / 10 * 0.55f - 1.5f);
                    scene.AddMesh(piece, new Colour(0.9f, 0.65f, 0.3f), at);
                    // The height 0.072 is half the piece's height plus half the dot's, 0.07 +
                    // 0.002, so it has to change along with either mesh.
                    scene.AddMesh(dot, new Colour(0.5f, 0.15f, 0.1f), at + new Vector3(0.05f, 0.072f, 0.02f));
                }
                break;
            case "lathes":
                scene.AddMesh(Mesh.Sphere(0.8f, 16, 10), new Colour(0.4f, 0.6f, 0.9f), new Vector3(-1.5f, 0.5f, 0));
                scene.AddMesh(Mesh.Cylinder(0.6f, 1f, 20), new Colour(0.9f, 0.5f, 0.3f), new Vector3(0.5f, 0.5f, 0));
                scene.AddMesh(Mesh.Cone(0.6f, 1.2f, 20), new Colour(0.5f, 0.8f, 0.4f), new Vector3(2f, 0.6f, 0.5f));
                break;
            default:
                // A 4 x 4 grid whose step equals the box size, so neighbours share a face plane.
                // The green channel rises from 0.3 to 0.75, giving each box a colour of its own.
                for (var i = 0; i < 16; i++) scene.AddMesh(Mesh.Box(0.5f, 0.5f, 0.5f), new Colour(0.8f, 0.3f + i * 0.03f, 0.3f), new Vector3(i % 4 * 0.5f - 1f, 0, i / 4 * 0.5f - 1f));
                break;
        }
        var picture = scene.Render(2);
        // The count is read before the scene is disposed, and belongs to the frames just rendered.
        return (picture, scene.Stats.Vertices);
    }
}
