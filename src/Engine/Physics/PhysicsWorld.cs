using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Engine.Core;
using Engine.Rendering;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The world's rigid-body simulation, a service and a system of the physics phase.
/// <para>
/// Register it once with <see cref="Attach"/> (the first running collider or physics body also does,
/// with the default settings). Each frame it then: pushes the placements of objects that game code
/// or a moving parent moved into the simulation; steps the simulation by the frame's scaled time in
/// fixed sub-steps (<see cref="FixedStep"/>, at most <see cref="MaxSubSteps"/> a frame, the rest of a
/// long frame dropped; nothing at time scale 0); writes the moving dynamic bodies back to their
/// placements; and hands every new touching pair to <see cref="World.DeliverContact"/>, after the
/// step, so contact hooks never run inside the solver.
/// </para>
/// <para>
/// Thin colliders let fast bodies pass through: give floors and tables a thick box (a metre or two)
/// whose top is the surface. Contacts settle with about 0.01 units of overlap, so scenes should be
/// scaled so that the thinnest moving pieces are 0.1 units or more.
/// </para>
/// </summary>
public sealed class PhysicsWorld : IFrameSystem, IDisposable
{
    public const float DefaultFixedStep = 1f / 120f;

    private readonly Dictionary<SceneObject, BodyLink> byObject = new();
    private readonly List<BodyLink> links = new();
    private List<PendingContact> pending = new();
    private List<PendingContact> delivering = new();
    private double accumulator;
    private float fixedStep = DefaultFixedStep;
    private bool disposed;
    private bool warnedNoCamera;

    private PhysicsWorld(World world)
    {
        World = world;
        Native = new Jitter2.World { SubstepCount = 1 };
        GrowNativeStores();
    }

    /// <summary>
    /// The library grows its stores of contacts, islands and bodies as it first needs them, so the
    /// first pieces that break and leave would make garbage in the frames they do. A few bodies that
    /// land on each other, step and go, before any of the world's own arrive, grow them here.
    /// </summary>
    private void GrowNativeStores()
    {
        var floor = Native.CreateRigidBody();
        floor.AddShape(new BoxShape(8f, 1f, 8f));
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.MotionType = Jitter2.Dynamics.MotionType.Static;
        var bodies = new List<Jitter2.Dynamics.RigidBody> { floor };
        for (var i = 0; i < 96; i++)
        {
            var body = Native.CreateRigidBody();
            body.AddShape(new BoxShape(0.3f, 0.1f, 0.3f));
            body.Position = new JVector(i % 8 * 0.28f - 1f, 0.04f + i / 32 * 0.09f, i / 8 % 4 * 0.28f - 0.4f);
            body.MotionType = Jitter2.Dynamics.MotionType.Kinematic;
            bodies.Add(body);
        }
        Native.Step(DefaultFixedStep, false);
        foreach (var body in bodies)
            if (body != floor)
            {
                body.MotionType = Jitter2.Dynamics.MotionType.Dynamic;
                body.SetActivationState(true);
            }
        for (var i = 0; i < 4; i++) Native.Step(DefaultFixedStep, false);
        foreach (var body in bodies) Native.Remove(body);
        Native.Step(DefaultFixedStep, false);
    }

    /// <summary>The physics of <paramref name="world"/>, made and registered (as a service and a system) on first use.</summary>
    public static PhysicsWorld Attach(World world)
    {
        var existing = world.GetService<PhysicsWorld>();
        if (existing is not null) return existing;
        var physics = new PhysicsWorld(world);
        world.SetService(physics);
        world.AddSystem(physics);
        return physics;
    }

    public World World { get; }

    public FramePhase Phase => FramePhase.Physics;

    public int Order => SystemOrder.PhysicsStep;

    internal Jitter2.World Native { get; }

    /// <summary>Hulls already built for this world, shared by colliders of the same geometry.</summary>
    internal ConvexShapeCache ConvexShapes { get; } = new();

    public Vector3 Gravity
    {
        get => Native.Gravity.ToV();
        set => Native.Gravity = value.ToJ();
    }

    /// <summary>Length of one simulation step in seconds.</summary>
    public float FixedStep
    {
        get => fixedStep;
        set => fixedStep = value > 0 && float.IsFinite(value) ? value : DefaultFixedStep;
    }

    /// <summary>Most steps run in one frame; a frame longer than this many steps loses the excess (the game slows instead of stalling).</summary>
    public int MaxSubSteps { get; set; } = 8;

    /// <summary>Simulation steps run so far.</summary>
    public long StepCount { get; private set; }

    // ---- the frame --------------------------------------------------------------------------

    public void Run(World world)
    {
        if (disposed) return;
        SyncPlacements();
        var dt = world.Clock.FrameTime;
        if (dt > 0)
        {
            accumulator += dt;
            var steps = 0;
            var threshold = fixedStep * (1 - 1e-4);
            while (accumulator >= threshold && steps < MaxSubSteps)
            {
                Native.Step(fixedStep, false);
                accumulator -= fixedStep;
                steps++;
                StepCount++;
            }
            if (accumulator >= threshold) accumulator = 0;
            if (steps > 0)
                for (var i = 0; i < links.Count; i++) links[i].PullPose();
        }
        DeliverContacts();
    }

    /// <summary>
    /// Brings the simulation in line with the scene now: body settings written to fields, and objects
    /// moved since the last frame. Runs at the start of every physics step; call it to ray cast
    /// against objects moved earlier in the same frame.
    /// </summary>
    public void SyncPlacements()
    {
        for (var i = 0; i < links.Count; i++)
        {
            var link = links[i];
            if (link.BuildPending) link.Build();
            link.ApplySettings();
            link.PushPoseIfMoved();
        }
    }

    private void DeliverContacts()
    {
        if (pending.Count == 0) return;
        // hooks may deactivate objects (which can raise more library events): deliver from a swapped list
        (pending, delivering) = (delivering, pending);
        for (var i = 0; i < delivering.Count; i++)
        {
            var c = delivering[i];
            if (c.A.IsDestroyed || c.B.IsDestroyed) continue;
            // delivering to objects nobody listens on would change nothing, and costs a little garbage
            if (!HasContactListener(c.A) && !HasContactListener(c.B)) continue;
            World.DeliverContact(c.A, c.B, c.Point);
        }
        delivering.Clear();
    }

    private static readonly ConcurrentDictionary<Type, bool> ListensForContacts = new();

    private static bool HasContactListener(SceneObject obj)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsRunning && ListensForContacts.GetOrAdd(c.GetType(), static t => OverridesOnContact(t))) return true;
        }
        return false;
    }

    private static bool OverridesOnContact(Type type)
    {
        var method = type.GetMethod("OnContact", BindingFlags.Instance | BindingFlags.NonPublic, null, new[] { typeof(Contact) }, null);
        return method is not null && method.DeclaringType != typeof(Component);
    }

    internal void QueueContact(SceneObject a, SceneObject b, Vector3 point) => pending.Add(new PendingContact(a, b, point));

    // ---- ray casts --------------------------------------------------------------------------

    /// <summary>
    /// The nearest collider along the ray within <paramref name="maxDistance"/> (no limit by default).
    /// Objects that are inactive or whose colliders are disabled are not in the simulation and are never hit.
    /// </summary>
    public bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (disposed) return false;
        var length = ray.Direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance >= 0)) return false;
        var direction = (ray.Direction / length).ToJ();
        var origin = ray.Origin.ToJ();
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        var found = float.IsPositiveInfinity(maxDistance)
            ? Native.DynamicTree.RayCast(origin, direction, null, null, out proxy, out normal, out lambda)
            : Native.DynamicTree.RayCast(origin, direction, maxDistance, null, null, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape shape || shape.RigidBody?.Tag is not BodyLink link) return false;
        var n = normal.ToV();
        var nl = n.Length();
        if (nl > 1e-12f) n /= nl;
        var d = ray.Direction / length;
        hit = new RayHit(link.Owner, ray.Origin + d * lambda, n, lambda, link.ColliderOf(shape));
        return true;
    }

    /// <summary>A ray cast from a camera through a screen point (pixels, origin bottom-left, y up).</summary>
    public bool RaycastFromCamera(Camera camera, Vector2 screenPoint, Vector2 screenSize, out RayHit hit, float maxDistance = float.PositiveInfinity)
    {
        if (screenSize.X <= 0 || screenSize.Y <= 0)
        {
            hit = default;
            return false;
        }
        return Raycast(camera.RayThroughScreenPoint(screenPoint, screenSize), out hit, maxDistance);
    }

    /// <summary>
    /// A ray cast from the main camera through a point of the world's screen. False, with one
    /// console warning, when there is no running camera.
    /// </summary>
    public bool RaycastFromMainCamera(Vector2 screenPoint, out RayHit hit, float maxDistance = float.PositiveInfinity)
    {
        var camera = Camera.Main(World);
        if (camera is null)
        {
            if (!warnedNoCamera)
            {
                warnedNoCamera = true;
                World.Console.Warning("ray cast from the main camera: there is no running camera");
            }
            hit = default;
            return false;
        }
        return RaycastFromCamera(camera, screenPoint, World.Screen.Size, out hit, maxDistance);
    }

    // ---- membership -------------------------------------------------------------------------

    private BodyLink LinkFor(SceneObject obj)
    {
        if (byObject.TryGetValue(obj, out var link)) return link;
        link = new BodyLink(this, obj) { Index = links.Count };
        byObject.Add(obj, link);
        links.Add(link);
        return link;
    }

    private void Drop(BodyLink link)
    {
        link.Remove();
        byObject.Remove(link.Owner);
        var last = links[^1];
        links[link.Index] = last;
        last.Index = link.Index;
        links.RemoveAt(links.Count - 1);
        link.Index = -1;
    }

    internal void ColliderStarted(Collider collider)
    {
        if (disposed) return;
        var link = LinkFor(collider.Owner);
        if (!link.Colliders.Contains(collider)) link.Colliders.Add(collider);
        link.Build();
    }

    internal void ColliderStopped(Collider collider)
    {
        if (disposed || !byObject.TryGetValue(collider.Owner, out var link)) return;
        link.Colliders.Remove(collider);
        if (link.IsEmpty) Drop(link);
        else if (link.Colliders.Count == 0) link.BuildLater();
        else link.Build();
    }

    internal void BodyStarted(PhysicsBody body)
    {
        if (disposed) return;
        var link = LinkFor(body.Owner);
        link.Body = body;
        body.link = link;
        if (link.Alive) link.ApplySettings();
        else link.Build();
    }

    internal void BodyStopped(PhysicsBody body)
    {
        if (disposed || !byObject.TryGetValue(body.Owner, out var link) || link.Body != body) return;
        link.Body = null;
        if (link.IsEmpty) Drop(link);
        else link.ApplySettings();
    }

    internal void Rebuild(Collider collider)
    {
        if (!disposed && byObject.TryGetValue(collider.Owner, out var link)) link.Build();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var link in links) link.Remove();
        links.Clear();
        byObject.Clear();
        Native.Dispose();
    }

    private readonly record struct PendingContact(SceneObject A, SceneObject B, Vector3 Point);
}
