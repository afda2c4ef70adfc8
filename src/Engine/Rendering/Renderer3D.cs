using System.Numerics;
using Engine.Core;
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
public sealed unsafe partial class Renderer3D : IFrameSystem, IDisposable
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
    private readonly List<WorldBox> damage = new();
    private readonly List<ScreenRect> patches = new();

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

    /// <summary>Whether merged pieces put in vertices of the same position and normal once (on; off only to compare).</summary>
    internal bool WeldVertices { get; set; } = true;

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
        damage.Clear();
        foreach (var chunk in stillChunks)
        {
            chunk.Weld = WeldVertices;
            if (!chunk.GeometryDirty && !viewChanged)
            {
                if (chunk.Upload())
                {
                    Stats.ColourUploads++;
                    stillChanged = true;
                }
            }
            else
            {
                chunk.Rebuild(cull);
                Stats.Rebuilds++;
                stillChanged = true;
            }
            if (!chunk.Damage.IsEmpty) damage.Add(chunk.Damage);
            chunk.Damage = WorldBox.Empty;
        }
        FillMoving(cull);

        var lighting = FrameLightingFor(world, registry, camera);
        var background = Pack(camera.Background);
        var key = new LayerKey(view, projection, lighting, screen.Width, screen.Height, background);
        var useLayer = UseStillLayer(key, viewChanged, stillChanged, view * projection);
        if (useLayer) useLayer = BringLayerUpToDate(projection, view, lighting, screen, background, cull);
        if (useLayer)
        {
            layer.Draw();
            Stats.StillLayerCopied = true;
            DrawStale(projection, view, lighting, background);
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
                    ChunkWithRoom(mesh.VertexCount, StillCell.Of(m.Translation)).Add(e);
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
        for (var i = 0; i < used; i++)
        {
            movingChunks[i].Weld = WeldVertices;
            movingChunks[i].Rebuild(cull);
        }
    }

    private void DrawChunk(RenderChunk chunk)
    {
        if (chunk.TriangleCount == 0) return;
        chunk.Draw(merged!.Material);
        Stats.DrawCalls++;
        Stats.Triangles += chunk.TriangleCount;
        Stats.Vertices += chunk.VertexCount;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!gpuReady || !Raylib.IsWindowReady()) return;
        foreach (var c in stillChunks) c.Dispose();
        foreach (var c in movingChunks) c.Dispose();
        staleCopies.Dispose();
        layer.Dispose();
        stillChunks.Clear();
        movingChunks.Clear();
        gpuMeshes.Dispose();
        single?.Unload(DefaultTexture);
        merged?.Unload(DefaultTexture);
        gpuReady = false;
    }
}
