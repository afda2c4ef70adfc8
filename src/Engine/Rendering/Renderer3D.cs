using System.Numerics;
using Engine.Core;
using Engine.Device;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// Draws the scene in the window through the main camera (<see cref="Camera.Main"/>): clears to the
/// camera's background, draws the mesh renderers lit by the scene's lights, then the running
/// <see cref="ICustomDraw3D"/> components back to front. <see cref="DrawOverlays"/> draws the
/// <see cref="IScreenOverlay"/>s; the window host calls it after the frame, on top of the UI.
/// The projection is built from the camera's own matrices, so a pixel shows exactly what
/// <see cref="Camera.RayThroughScreenPoint"/> hits. Does nothing while no window is open.
/// </summary>
public sealed unsafe class Renderer3D : IFrameSystem, IDisposable
{
    /// <summary>Frames a piece must stand still before it goes back into a merged buffer.</summary>
    public const int StillFramesToMerge = 30;

    /// <summary>Meshes larger than this are drawn on their own rather than merged.</summary>
    public const int MaxMergedMeshVertices = 4096;

    private readonly List<RenderChunk> stillChunks = new();
    private readonly List<RenderChunk> movingChunks = new();
    private readonly List<RenderEntry> moving = new();
    private readonly List<RenderEntry> singles = new();
    private readonly List<(float Distance, RenderEntry Entry)> seeThrough = new();
    private readonly List<(float Distance, ICustomDraw3D Drawer)> customs = new();
    private readonly HashSet<Mesh> warned = new(ReferenceEqualityComparer.Instance);
    private readonly GpuMeshes gpuMeshes = new();
    private bool gpuReady;
    private bool disposed;
    private readonly FaceIndex faces = new();
    private ShaderSet? single;
    private ShaderSet? merged;
    private CullView lastView;
    private bool haveView;
    private World? lastWorld;
    private int windowRuns;
    private bool pipelinesWarm;
    private bool layerWarm;
    private readonly StillLayer layer = new();
    private LayerKey layerKey;
    private int unchangedFrames;

    /// <summary>Frames the still pieces must look the same before they are drawn into the cached layer.</summary>
    public const int FramesBeforeLayer = 2;

    /// <summary>
    /// Below this many still triangles drawing them costs less than laying the layer's full-screen
    /// picture and depth over the screen, so a plain scene is drawn directly.
    /// </summary>
    public const int MinTrianglesForLayer = 2048;

    /// <summary>What the still pieces' picture depends on besides the buffers themselves.</summary>
    private readonly record struct LayerKey(Matrix4x4 View, Matrix4x4 Projection, FrameLighting Lighting, int Width, int Height, uint Background);

    public FramePhase Phase => FramePhase.Draw;

    public int Order => SystemOrder.Scene3D;

    public RenderStats Stats { get; } = new();

    /// <summary>Where textured materials get their GPU textures (the window host sets it).</summary>
    public TextureCache? Textures { get; set; }

    /// <summary>Whether still pieces that keep looking the same are drawn once into a cached layer (on by default; off draws them every frame).</summary>
    public bool CacheStillPieces { get; set; } = true;

    /// <summary>The colour cleared to when no camera is running.</summary>
    public Colour NoCameraBackground { get; set; } = new(0.06f, 0.06f, 0.07f);

    public void Run(World world)
    {
        if (disposed || !Raylib.IsWindowReady()) return;
        if (lastWorld != world)
        {
            // a renderer moved to another world starts from nothing
            foreach (var c in stillChunks) c.Clear();
            lastWorld = world;
            haveView = false;
        }
        // not in the window's first frame, which start-up waits for
        if (pipelinesWarm && !layerWarm && ++windowRuns > 4)
        {
            WarmLayer(world.Screen);
            layerWarm = true;
        }
        if (!pipelinesWarm && ++windowRuns > 1)
        {
            EnsureGpu();
            WarmPipelines(world.Screen);
            pipelinesWarm = true;
        }
        Stats.Reset();
        var camera = Camera.Main(world);
        Raylib.ClearBackground(ToColor(camera?.Background ?? NoCameraBackground));
        if (camera is null) return;
        // the shaders compile when there is something to draw with them (a first frame of UI alone goes without)
        EnsureGpu();

        var screen = world.Screen;
        var aspect = screen.Aspect;
        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix(aspect) * DepthToGl;
        var cull = new CullView(camera.Placement.Position, camera.Placement.Forward, camera.Orthographic);
        var viewChanged = !haveView || cull != lastView;
        lastView = cull;
        haveView = true;

        var registry = RenderRegistry.For(world);
        Sort(registry);
        var stillChanged = false;
        foreach (var chunk in stillChunks)
        {
            if (!chunk.GeometryDirty && !viewChanged)
            {
                if (chunk.Upload())
                {
                    Stats.ColourUploads++;
                    stillChanged = true;
                }
                continue;
            }
            chunk.Rebuild(cull);
            Stats.Rebuilds++;
            stillChanged = true;
        }
        FillMoving(cull);

        var lighting = FrameLightingFor(world, registry, camera);
        var background = Pack(camera.Background);
        var useLayer = UseStillLayer(new LayerKey(view, projection, lighting, screen.Width, screen.Height, background), stillChanged);
        if (useLayer && !layer.Valid) useLayer = DrawStillLayer(projection, view, lighting, screen, background);
        if (useLayer)
        {
            layer.Draw();
            Stats.StillLayerCopied = true;
        }

        BeginWorldPass(projection, view);

        merged!.SetFrame(lighting);
        single!.SetFrame(lighting);
        SetColour(ref merged.Material, Colour.White);
        if (!useLayer) foreach (var chunk in stillChunks) DrawChunk(chunk);
        foreach (var chunk in movingChunks) DrawChunk(chunk);
        foreach (var e in singles) DrawSingle(e, world);
        if (seeThrough.Count > 0)
        {
            seeThrough.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var (_, e) in seeThrough) DrawSingle(e, world);
            Rlgl.EnableDepthMask();
        }
        single.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = DefaultTexture;

        Rlgl.DisableBackfaceCulling();
        DrawCustom(world, camera);
        EndWorldPass();
    }

    /// <summary>Draws every running <see cref="IScreenOverlay"/> in screen space; the host calls it last in a frame.</summary>
    public void DrawOverlays(World world)
    {
        if (disposed || !Raylib.IsWindowReady()) return;
        var screen = world.Screen;
        var live = world.LiveComponents;
        for (var i = 0; i < live.Count; i++)
        {
            if (live[i] is not IScreenOverlay overlay || !live[i].IsRunning) continue;
            try
            {
                overlay.DrawOverlay(screen.Width, screen.Height);
            }
            catch (Exception e)
            {
                world.Console.Error($"{overlay.GetType().Name} failed to draw its overlay: {e.GetType().Name}: {e.Message}");
            }
        }
        Rlgl.DrawRenderBatchActive();
        Textures?.EndFrame();
    }

    // the camera's projection maps depth to 0..1; GL clips at -1..1
    private static readonly Matrix4x4 DepthToGl = new(
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, 2, 0,
        0, 0, -1, 1);

    private void Sort(RenderRegistry registry)
    {
        moving.Clear();
        singles.Clear();
        seeThrough.Clear();
        var camPos = lastView.Position;
        var list = registry.Renderers;
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            var r = e.Renderer;
            var mesh = r.Mesh;
            if (!r.Visible || mesh is null || mesh.VertexCount == 0)
            {
                e.Chunk?.Remove(e);
                continue;
            }
            var m = r.Placement.WorldMatrix;
            if (!e.HasMatrix)
            {
                // arriving is not moving: a new piece goes straight into a merged buffer
                e.Matrix = m;
                e.HasMatrix = true;
                e.StillFrames = StillFramesToMerge;
                e.WorldValid = false;
            }
            else if (m != e.Matrix)
            {
                e.Matrix = m;
                e.StillFrames = 0;
                e.WorldValid = false;
                e.Chunk?.Remove(e);
            }
            else if (e.StillFrames < StillFramesToMerge) e.StillFrames++;
            if (e.Mesh != mesh)
            {
                e.Chunk?.Remove(e);
                e.Mesh = mesh;
                e.WorldValid = false;
            }

            var mat = r.Material;
            var colour = mat.Colour;
            var mergeable = r.Batched && mat.Texture is null && colour.a >= 0.999f && mesh.VertexCount <= MaxMergedMeshVertices;
            if (!mergeable)
            {
                e.Chunk?.Remove(e);
                if (colour.a < 0.999f) seeThrough.Add((Vector3.DistanceSquared(m.Translation, camPos), e));
                else singles.Add(e);
                continue;
            }
            var bytes = Pack(colour);
            if (e.Unlit == mat.Lit)
            {
                // unlit pieces are merged with a zero normal, so a switch rebuilds
                e.Unlit = !mat.Lit;
                e.Chunk?.Remove(e);
            }
            if (e.StillFrames >= StillFramesToMerge)
            {
                if (e.Chunk is null)
                {
                    e.ColourBytes = bytes;
                    ChunkWithRoom(mesh.VertexCount).Add(e);
                }
                else if (bytes != e.ColourBytes)
                {
                    e.ColourBytes = bytes;
                    e.Chunk.SetColour(e);
                }
                Stats.MergedPieces++;
            }
            else
            {
                e.ColourBytes = bytes;
                moving.Add(e);
            }
        }
        Stats.MovingPieces = moving.Count;
        Stats.SinglePieces = singles.Count + seeThrough.Count;
    }

    /// <summary>
    /// Whether the still pieces come from the cached layer this frame. Anything that changes how
    /// they look (a rebuilt or recoloured buffer, the camera, the light, the screen) drops the
    /// layer, and they are drawn directly until they have looked the same for a few frames: a
    /// camera glide or a colour tween would otherwise pay for the layer every frame.
    /// </summary>
    private bool UseStillLayer(in LayerKey key, bool stillChanged)
    {
        if (stillChanged || key != layerKey)
        {
            layer.Invalidate();
            layerKey = key;
            unchangedFrames = 0;
            return false;
        }
        if (unchangedFrames < FramesBeforeLayer) unchangedFrames++;
        if (!CacheStillPieces || layer.Failed || (!layer.Valid && unchangedFrames < FramesBeforeLayer)) return false;
        var triangles = 0;
        foreach (var c in stillChunks) triangles += c.TriangleCount;
        return triangles >= MinTrianglesForLayer;
    }

    private bool DrawStillLayer(Matrix4x4 projection, Matrix4x4 view, in FrameLighting lighting, Screen screen, uint background)
    {
        if (!layer.Begin(screen.Width, screen.Height, Unpack(background))) return false;
        BeginWorldPass(projection, view);
        merged!.SetFrame(lighting);
        SetColour(ref merged.Material, Colour.White);
        foreach (var chunk in stillChunks) DrawChunk(chunk);
        EndWorldPass();
        layer.End();
        return true;
    }

    private RenderChunk ChunkWithRoom(int vertices)
    {
        foreach (var c in stillChunks)
            if (c.HasRoomFor(vertices)) return c;
        var chunk = new RenderChunk { Faces = faces };
        stillChunks.Add(chunk);
        return chunk;
    }

    private void FillMoving(in CullView cull)
    {
        foreach (var c in movingChunks) c.ClearTransient();
        var used = 0;
        RenderChunk? current = null;
        foreach (var e in moving)
        {
            if (current is null || !current.HasRoomFor(e.Mesh!.VertexCount))
            {
                if (used == movingChunks.Count) movingChunks.Add(new RenderChunk());
                current = movingChunks[used++];
            }
            current.AddTransient(e);
        }
        for (var i = 0; i < used; i++) movingChunks[i].Rebuild(cull);
    }

    private void DrawChunk(RenderChunk chunk)
    {
        if (chunk.TriangleCount == 0) return;
        chunk.Draw(merged!.Material);
        Stats.DrawCalls++;
        Stats.Triangles += chunk.TriangleCount;
    }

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
        layer.Invalidate();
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

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!gpuReady || !Raylib.IsWindowReady()) return;
        foreach (var c in stillChunks) c.Dispose();
        foreach (var c in movingChunks) c.Dispose();
        layer.Dispose();
        stillChunks.Clear();
        movingChunks.Clear();
        gpuMeshes.Dispose();
        single?.Unload(DefaultTexture);
        merged?.Unload(DefaultTexture);
        gpuReady = false;
    }
}
