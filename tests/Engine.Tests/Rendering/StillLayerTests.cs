using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>
/// The cached layer of still pieces while a few of them change, as carving changes them: each case
/// is played twice, drawn directly and from the layer, and the pictures must match while the layer
/// stays in use and only a small part of it is drawn again.
/// </summary>
[Collection("window")]
public class StillLayerTests
{
    private readonly RenderWindow window;

    public StillLayerTests(RenderWindow window) => this.window = window;

    private const int Side = 30;

    /// <summary>
    /// What happens to the pieces, frame by frame after the layer is in use, on a disc of touching
    /// pieces (whose shared faces are left out and come back) and on one with cracks between them.
    /// </summary>
    public static TheoryData<string, bool> Changes()
    {
        var table = new TheoryData<string, bool>();
        foreach (var change in new[] { "worn", "broken out", "hidden", "came to rest", "destroyed", "two apart" })
        {
            table.Add(change, false);
            table.Add(change, true);
        }
        return table;
    }

    [WindowTheory]
    [MemberData(nameof(Changes))]
    public void A_few_still_pieces_changing_keep_the_layer_and_look_as_drawn_directly(string change, bool cracks)
    {
        var direct = Play(change, cracks, cached: false, out _);
        var layered = Play(change, cracks, cached: true, out var frames);

        Assert.All(frames, f => Assert.True(f.Copied, $"{change}: frame {f.Index} drew every still piece instead of the layer"));
        var patched = frames.Where(f => f.Patched).ToList();
        Assert.NotEmpty(patched);
        // a patch draws the few buffers near the change, not the whole disc again
        Assert.All(patched, f => Assert.True(f.Vertices * 3 < direct.StillVertices, $"{change}: a patch drew {f.Vertices} of {direct.StillVertices} vertices"));
        Assert.All(patched, f => Assert.True(f.Pixels * 10 < RenderWindow.Width * RenderWindow.Height, $"{change}: a patch drew {f.Pixels} pixels"));
        // the change shows: the picture after it is not the one before it
        Assert.True(Differing(direct.Before, direct.After) > 20, $"{change}: the change does not show when drawn directly");
        // copied depth may round a last bit differently where a moving piece cuts into still ones
        Assert.InRange(Differing(direct.After, layered.After), 0, 60);
        // once the change is over its places are folded into the layer, which then shows it alone
        Assert.True(layered.Settled.Copied && !layered.Settled.Patched, $"{change}: after the change the layer should be laid alone, was {layered.Settled}");
        Assert.InRange(Differing(direct.Quiet, layered.Quiet), 0, 60);
    }

    [WindowFact]
    public void A_change_over_most_of_the_pieces_drops_the_layer_until_they_look_the_same_again()
    {
        using var scene = window.NewScene();
        var pieces = Disc(scene);
        scene.Render(8);
        Assert.True(scene.Stats.StillLayerCopied);

        var copied = new List<bool>();
        for (var f = 0; f < 3; f++)
        {
            // a colour tween over the whole disc
            foreach (var p in pieces) p.Material.Colour = new Colour(0.9f, 0.6f - f * 0.1f, 0.2f);
            scene.Render();
            copied.Add(scene.Stats.StillLayerCopied);
        }
        scene.Render(Renderer3D.FramesBeforeLayer);

        Assert.Equal(new[] { false, false, false }, copied);
        Assert.True(scene.Stats.StillLayerCopied, "the layer should be drawn again once the pieces look the same for a few frames");
    }

    private sealed record Played(Picture Before, Picture After, Picture Quiet, FrameFacts Settled, int StillVertices);

    private sealed record FrameFacts(int Index, bool Copied, bool Patched, int Vertices, int Pixels);

    private Played Play(string change, bool cracks, bool cached, out List<FrameFacts> frames)
    {
        using var scene = window.NewScene();
        scene.Host.Renderer.CacheStillPieces = cached;
        var pieces = Disc(scene, cracks);
        // past the warm-up frames, with the layer drawn
        var before = scene.Render(8);
        var stillVertices = scene.Stats.Vertices;
        var worn = pieces[Side * 14 + 12];
        var far = pieces[Side * 3 + 25];
        var start = worn.Placement.Position;
        frames = new List<FrameFacts>();
        var steps = change == "came to rest" ? Renderer3D.StillFramesToMerge + 12 : 8;
        Picture? after = null;
        for (var f = 0; f < steps; f++)
        {
            switch (change)
            {
                case "worn":
                    // the tip darkens the piece under it a little every frame
                    var c = worn.Material.Colour;
                    worn.Material.Colour = new Colour(c.r - 0.06f, c.g - 0.06f, c.b - 0.06f);
                    break;
                case "broken out":
                    worn.Placement.Position = start + new Vector3(0.05f * f, 0.25f * f - 0.02f * f * f, 0);
                    break;
                case "hidden":
                    worn.Visible = f < 2;
                    break;
                case "came to rest":
                    // lifted out and set down beside its place, then left there
                    if (f < 4) worn.Placement.Position = start + new Vector3(0.1f * f, 0.5f, 0.2f * f);
                    else if (f == 4) worn.Placement.Position = start + new Vector3(0.3f, 0.3f, 0.6f);
                    break;
                case "destroyed":
                    if (f == 1) scene.World.Destroy(worn.Owner);
                    break;
                case "two apart":
                    // two pieces far from each other worn in the same frames
                    foreach (var p in new[] { worn, far }) p.Material.Colour = new Colour(0.2f + 0.05f * f, 0.2f, 0.6f);
                    break;
            }
            after = scene.Render();
            frames.Add(Facts(scene, f));
        }
        // the broken piece goes on moving; the still ones stay as they are
        var quiet = scene.Render(Renderer3D.QuietFramesBeforeFold + 2);
        return new Played(before, after!, quiet, Facts(scene, -1), stillVertices);
    }

    private static FrameFacts Facts(RenderScene scene, int index)
    {
        var s = scene.Stats;
        return new FrameFacts(index, s.StillLayerCopied, s.StillLayerPatched, s.Vertices, s.PatchedPixels);
    }

    // hexagons side by side, as a disc's pieces lie, seen from the carving angle so side faces show
    private static List<MeshView> Disc(RenderScene scene, bool cracks = false)
    {
        var camera = scene.AddCamera(new Vector3(0, 9, -9f), new Vector3(0, 0, 0.5f));
        camera.Background = new Colour(0.25f, 0.3f, 0.35f);
        var sun = scene.World.CreateObject("sun");
        sun.Placement.Rotation = Rotations.LookRotation(new Vector3(0.35f, -1f, -0.45f), Vector3.UnitY);
        sun.Add<Light>();
        var hex = Mesh.HexPrism(cracks ? 0.28f : 0.3f, 0.2f);
        var pieces = new List<MeshView>();
        for (var i = 0; i < Side * Side; i++)
        {
            var (q, r) = (i % Side, i / Side);
            pieces.Add(scene.AddMesh(hex, new Colour(0.9f - i % 7 * 0.05f, 0.6f, 0.2f), new Vector3(q * 0.45f - 6.5f, 0, (r + (q & 1) * 0.5f) * 0.5196f - 7.5f)));
        }
        return pieces;
    }

    private static int Differing(Picture a, Picture b)
    {
        var differing = 0;
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
                if (a.At(x, y) != b.At(x, y)) differing++;
        return differing;
    }
}
