using System.Numerics;
using Engine.Core;
using Engine.Device;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// The drawing the renderer's frame is made of: pieces drawn on their own and custom 3D drawers,
/// the frame's lighting, the world pass's GL state, the pipeline warm-up, and colour packing.
/// </summary>
public sealed unsafe partial class Renderer3D
{
    private void DrawSingle(RenderEntry e, World world)
    {
        var mesh = e.Mesh!;
        var gpu = gpuMeshes.Get(mesh);
        if (gpu is null)
        {
            if (warned.Add(mesh)) world.Console.Warning($"{mesh} has more than {RenderChunk.MaxVertices} vertices and is not drawn");
            return;
        }
        var mat = e.Renderer.Material;
        var s = single!;
        SetColour(ref s.Material, mat.Colour);
        s.Material.Maps[(int)MaterialMapIndex.Albedo].Texture =
            mat.Texture is not null && Textures is not null ? Textures.Get(mat.Texture) : DefaultTexture;
        s.SetUnlit(!mat.Lit);
        Raylib.DrawMesh(gpu.Value, s.Material, Matrix4x4.Transpose(e.Matrix));
        Stats.DrawCalls++;
        Stats.Triangles += mesh.TriangleCount;
        Stats.Vertices += mesh.VertexCount;
    }

    private static void SetColour(ref Raylib_cs.Material material, Colour colour) =>
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(colour);

    private void DrawCustom(World world, Camera camera)
    {
        customs.Clear();
        var live = world.LiveComponents;
        for (var i = 0; i < live.Count; i++)
        {
            if (live[i] is not ICustomDraw3D d || !live[i].IsRunning) continue;
            float distance;
            try
            {
                distance = d.SortDistance(camera);
            }
            catch (Exception e)
            {
                world.Console.Error($"{d.GetType().Name} failed to give its draw order: {e.GetType().Name}: {e.Message}");
                continue;
            }
            customs.Add((distance, d));
        }
        customs.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        foreach (var (_, d) in customs)
        {
            try
            {
                d.Draw3D(camera);
            }
            catch (Exception e)
            {
                world.Console.Error($"{d.GetType().Name} failed to draw: {e.GetType().Name}: {e.Message}");
            }
            Stats.CustomDraws++;
        }
    }

    private static FrameLighting FrameLightingFor(World world, RenderRegistry registry, Camera camera)
    {
        var lighting = SceneLighting.Of(world);
        Vector3 d0, d1 = Vector3.UnitY;
        Vector3 c0, c1 = Vector3.Zero;
        var lights = registry.Lights;
        if (lights.Count == 0)
        {
            d0 = lighting.DefaultLightDirection;
            c0 = Rgb(lighting.DefaultLightColour) * lighting.DefaultLightIntensity;
        }
        else
        {
            d0 = lights[0].Direction;
            c0 = Rgb(lights[0].Colour) * lights[0].Intensity;
            if (lights.Count > 1)
            {
                d1 = lights[1].Direction;
                c1 = Rgb(lights[1].Colour) * lights[1].Intensity;
            }
        }
        // an orthographic camera looks from far away along its axis
        var eye = camera.Orthographic ? camera.Placement.Position - camera.Placement.Forward * 1000f : camera.Placement.Position;
        // distance means little to an orthographic camera: no fog there
        var fogEnd = camera.Orthographic ? 0f : lighting.FogEnd;
        return new FrameLighting(eye, SafeNormal(d0), c0, SafeNormal(d1), c1, Rgb(lighting.SkyAmbient), Rgb(lighting.GroundAmbient),
            MathF.Max(0f, lighting.Specular), MathF.Max(1f, lighting.Shininess),
            Rgb(lighting.FogColour ?? camera.Background), lighting.FogStart, fogEnd);
    }

    private static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : -Vector3.UnitY;

    private static Vector3 Rgb(Colour c) => new(c.r, c.g, c.b);

    /// <summary>
    /// The GL driver compiles a pipeline for each shader and set of states the first time it draws
    /// with them, and a level's first frame would pay for all of them at once. A small piece drawn
    /// merged, on its own and see-through, before the frame's clear wipes it, pays for them in a
    /// frame with time to spare and leaves nothing on screen.
    /// </summary>
    // the 3D pass draws in its own projection and model-view, depth-tested and culled
    private static void BeginWorldPass(Matrix4x4 projection, Matrix4x4 view)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&projection.M11);
        // no push here: in model-view mode raylib's push moves to its per-vertex transform instead
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&view.M11);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // our fronts wind clockwise on screen, which GL calls the back
        Rlgl.SetCullFace(0);
    }

    // leaves the state as the overlays and the UI pass expect it
    private static void EndWorldPass()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private void WarmPipelines(Screen screen)
    {
        Vector2[] outline = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0f, 0.5f)];
        var mesh = Mesh.Prism(outline, 0.5f);
        var entry = new RenderEntry(new MeshView { Mesh = mesh }) { Mesh = mesh, Matrix = Matrix4x4.Identity, HasMatrix = true, ColourBytes = 0xFFFFFFFF };
        using var chunk = new RenderChunk();
        using var meshes = new GpuMeshes();
        chunk.AddTransient(entry);
        chunk.Rebuild(new CullView(new Vector3(0, 10, 0), -Vector3.UnitY, true));
        var gpu = meshes.Get(mesh);

        BeginWorldPass(Matrix4x4.Identity, Matrix4x4.Identity);
        SetColour(ref merged!.Material, Colour.White);
        chunk.Draw(merged.Material);
        if (gpu is { } single1)
        {
            var s = single!;
            SetColour(ref s.Material, Colour.White);
            s.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = DefaultTexture;
            Raylib.DrawMesh(single1, s.Material, Matrix4x4.Identity);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            Raylib.DrawMesh(single1, s.Material, Matrix4x4.Identity);
            Rlgl.EnableDepthMask();
        }
        EndWorldPass();
    }

    /// <summary>The cached layer's own pipelines (drawing into it, laying it over the screen), a few frames after the others so that no one frame pays for all.</summary>
    private void WarmLayer(Screen screen)
    {
        Vector2[] outline = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0f, 0.5f)];
        var mesh = Mesh.Prism(outline, 0.5f);
        var entry = new RenderEntry(new MeshView { Mesh = mesh }) { Mesh = mesh, Matrix = Matrix4x4.Identity, HasMatrix = true, ColourBytes = 0xFFFFFFFF };
        using var chunk = new RenderChunk();
        chunk.AddTransient(entry);
        chunk.Rebuild(new CullView(new Vector3(0, 10, 0), -Vector3.UnitY, true));
        if (!layer.Begin(screen.Width, screen.Height, Color.Black)) return;
        BeginWorldPass(Matrix4x4.Identity, Matrix4x4.Identity);
        SetColour(ref merged!.Material, Colour.White);
        chunk.Draw(merged.Material);
        EndWorldPass();
        layer.End();
        layer.Draw();
        DropLayer();
    }

    private void EnsureGpu()
    {
        if (gpuReady) return;
        single = new ShaderSet(LitShader.Vertex, LitShader.Fragment);
        merged = new ShaderSet(LitShader.MergedVertex, LitShader.MergedFragment);
        if (!single.Compiled || !merged.Compiled) lastWorld?.Console.Error("the scene shaders did not compile; drawing unlit");
        gpuReady = true;
    }

    private static Texture2D DefaultTexture => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    internal static uint Pack(Colour c)
    {
        static uint B(float v) => (uint)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
        return B(c.r) | (B(c.g) << 8) | (B(c.b) << 16) | (B(c.a) << 24);
    }

    internal static Color ToColor(Colour c) => Unpack(Pack(c));

    private static Color Unpack(uint p) => new((byte)p, (byte)(p >> 8), (byte)(p >> 16), (byte)(p >> 24));
}
