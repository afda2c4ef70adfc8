using System.Numerics;
using Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// One scene object's presence in the simulation: the library's rigid body built from the object's
/// running colliders and its physics body, and the bookkeeping that keeps the two placements in step.
/// </summary>
internal sealed class BodyLink
{
    private readonly PhysicsWorld physics;
    private readonly Action<Arbiter> onBeginCollide;
    private readonly List<RigidBodyShape> shapes = new();
    private readonly List<Collider> shapeOwners = new();
    private RigidBody? native;
    private Vector3 scaledCentre;
    private Matrix4x4 lastMatrix;
    private float appliedMass = float.NaN;
    private bool held;
    private JVector heldVelocity;
    private JVector heldSpin;

    public BodyLink(PhysicsWorld physics, SceneObject owner)
    {
        this.physics = physics;
        Owner = owner;
        onBeginCollide = OnBeginCollide;
    }

    public SceneObject Owner { get; }

    public List<Collider> Colliders { get; } = new();

    public PhysicsBody? Body { get; set; }

    /// <summary>Position in the world's list of links, for removal without a search.</summary>
    public int Index { get; set; } = -1;

    public bool Alive => native is not null;

    public bool IsEmpty => Colliders.Count == 0 && Body is null;

    /// <summary>Out of the simulation until the next sync builds it again (see <see cref="BuildLater"/>).</summary>
    public bool BuildPending { get; private set; }

    internal RigidBody? Native => native;

    public bool IsDynamic => native is not null && native.MotionType == MotionType.Dynamic;

    public bool IsSleeping => native is not null && native.MotionType == MotionType.Dynamic && !native.IsActive;

    public Vector3 Velocity
    {
        get => native?.Velocity.ToV() ?? Vector3.Zero;
        set
        {
            // Settings come first, so a body whose isKinematic field was just cleared is already
            // dynamic when the velocity is written.
            ApplySettings();
            if (!IsDynamic) return;
            native!.Velocity = value.ToJ();
            native.SetActivationState(true);
        }
    }

    public Vector3 AngularVelocity
    {
        get => native?.AngularVelocity.ToV() ?? Vector3.Zero;
        set
        {
            ApplySettings();
            if (!IsDynamic) return;
            native!.AngularVelocity = value.ToJ();
            native.SetActivationState(true);
        }
    }

    /// <summary>Builds (or rebuilds) the rigid body from the current colliders and the object's world placement.</summary>
    public void Build()
    {
        var keepVelocity = native?.Velocity ?? (held ? heldVelocity : JVector.Zero);
        var keepSpin = native?.AngularVelocity ?? (held ? heldSpin : JVector.Zero);
        var hadBody = native is not null || held;
        held = false;
        BuildPending = false;
        Remove();
        if (IsEmpty) return;

        var scale = Owner.Placement.WorldScale;
        var centres = new List<Vector3>();
        foreach (var c in Colliders)
        {
            var shape = c.CreateShape(scale, out var centre);
            if (shape is null) continue;
            shapes.Add(shape);
            shapeOwners.Add(c);
            centres.Add(centre);
        }
        if (shapes.Count == 0 && Body is null) return;

        var body = physics.Native.CreateRigidBody();
        body.Tag = this;
        if (shapes.Count == 1)
        {
            scaledCentre = centres[0];
            body.AddShape(shapes[0]);
        }
        else if (shapes.Count > 1)
        {
            // the library turns a body about its origin, so the origin goes to the combined centre of mass
            var com = Vector3.Zero;
            var total = 0f;
            for (var i = 0; i < shapes.Count; i++)
            {
                shapes[i].CalculateMassInertia(out _, out _, out var m);
                com += centres[i] * m;
                total += m;
            }
            scaledCentre = total > 0 ? com / total : centres[0];
            for (var i = 0; i < shapes.Count; i++)
            {
                var placed = new TransformedShape(shapes[i], (centres[i] - scaledCentre).ToJ());
                shapes[i] = placed;
                body.AddShape(placed);
            }
        }
        else scaledCentre = Vector3.Zero;

        if (shapeOwners.Count > 0)
        {
            body.Friction = MathF.Max(0f, shapeOwners[0].friction);
            body.Restitution = Math.Clamp(shapeOwners[0].bounciness, 0f, 1f);
        }
        native = body;
        appliedMass = float.NaN;
        lastMatrix = Owner.Placement.WorldMatrix;
        var rotation = Owner.Placement.Rotation;
        body.Position = (lastMatrix.Translation + Vector3.Transform(scaledCentre, rotation)).ToJ();
        body.Orientation = rotation.ToJ();
        body.MotionType = MotionType.Static;
        ApplySettings();
        if (IsDynamic)
        {
            if (Body is { } b && (b.pendingVelocity != Vector3.Zero || b.pendingAngularVelocity != Vector3.Zero))
            {
                keepVelocity = b.pendingVelocity.ToJ();
                keepSpin = b.pendingAngularVelocity.ToJ();
                b.pendingVelocity = b.pendingAngularVelocity = Vector3.Zero;
            }
            if (hadBody || keepVelocity.LengthSquared() > 0 || keepSpin.LengthSquared() > 0)
            {
                body.Velocity = keepVelocity;
                body.AngularVelocity = keepSpin;
            }
        }
        body.BeginCollide += onBeginCollide;
    }

    /// <summary>
    /// Takes the rigid body out at once (rays pass from now on) and leaves the new one to the next
    /// sync, keeping the motion for it. A body whose last collider stops is most often stopped itself
    /// in the same frame: it is then dropped without a rigid body made in between for nothing.
    /// </summary>
    public void BuildLater()
    {
        if (native is not null)
        {
            heldVelocity = native.Velocity;
            heldSpin = native.AngularVelocity;
            held = true;
        }
        Remove();
        BuildPending = true;
    }

    /// <summary>Takes the body out of the simulation; it stops colliding and being hit by rays.</summary>
    public void Remove()
    {
        shapes.Clear();
        shapeOwners.Clear();
        if (native is null) return;
        native.BeginCollide -= onBeginCollide;
        physics.Native.Remove(native);
        native = null;
    }

    /// <summary>Brings the motion type, gravity and mass in line with the physics body's fields.</summary>
    public void ApplySettings()
    {
        if (native is null) return;
        var b = Body;
        var want = b is null ? MotionType.Static : b.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b is not null)
        {
            if (native.AffectedByGravity != b.useGravity) native.AffectedByGravity = b.useGravity;
            if (native.EnableCcd != b.continuousCollision) native.EnableCcd = b.continuousCollision;
            if (b.mass != appliedMass)
            {
                // The raw field value is remembered, not the substitute, so a mass of 0 warns once
                // per build instead of at every call.
                appliedMass = b.mass;
                var m = b.mass > 0 && float.IsFinite(b.mass) ? b.mass : 1f;
                if (m != b.mass) b.Console.Warning($"PhysicsBody on '{Owner.Name}': mass {b.mass} is not above 0; using 1");
                if (shapes.Count > 0) native.SetMassInertia(m);
                else
                {
                    // no shape to take inertia from: that of a unit cube of this mass
                    var inertia = JSymmetricMatrix.Identity;
                    // A cube of side 1 has inertia m(1 + 1) / 12 about each axis, so a mass of 3
                    // gives 0.5.
                    var k = m / 6f;
                    inertia.M11 = k;
                    inertia.M22 = k;
                    inertia.M33 = k;
                    native.SetMassInertia(inertia, m);
                }
            }
        }
        var current = native.MotionType;
        if (current == want) return;
        native.MotionType = want;
        if (want == MotionType.Dynamic) native.SetActivationState(true);
        else
        {
            native.Velocity = JVector.Zero;
            native.AngularVelocity = JVector.Zero;
        }
    }

    /// <summary>Moves the body to the placement when game code (or a moving parent) moved the object.</summary>
    public void PushPoseIfMoved()
    {
        if (native is null) return;
        var m = Owner.Placement.WorldMatrix;
        // The comparison is exact and includes scale, but a scale change only updates the pose
        // here; the shapes keep the scale that Build read.
        if (m.Equals(lastMatrix)) return;
        lastMatrix = m;
        var rotation = Owner.Placement.Rotation;
        native.Position = (m.Translation + Vector3.Transform(scaledCentre, rotation)).ToJ();
        native.Orientation = rotation.ToJ();
        if (native.MotionType == MotionType.Dynamic) native.SetActivationState(true);
    }

    /// <summary>Writes a moving dynamic body's pose to the object's placement.</summary>
    public void PullPose()
    {
        // Sleeping bodies are skipped, so their placements are not rewritten while nothing moves.
        if (native is null || native.MotionType != MotionType.Dynamic || !native.IsActive) return;
        var rotation = native.Orientation.ToQ();
        var placement = Owner.Placement;
        // Reverses the offset added in Build, using the body's new rotation rather than the
        // placement's old one.
        placement.Position = native.Position.ToV() - Vector3.Transform(scaledCentre, rotation);
        placement.Rotation = rotation;
        // Read back after both writes, so PushPoseIfMoved does not mistake this update for a move
        // by game code.
        lastMatrix = placement.WorldMatrix;
    }

    public void ApplyImpulse(Vector3 impulse, Vector3? worldPoint)
    {
        ApplySettings();
        if (!IsDynamic) return;
        var j = impulse.ToJ();
        if (worldPoint is { } p)
        {
            var jp = p.ToJ();
            native!.ApplyImpulse(j, jp, true);
        }
        else native!.ApplyImpulse(j, true);
    }

    public void WakeUp()
    {
        if (IsDynamic) native!.SetActivationState(true);
    }

    public Collider? ColliderOf(RigidBodyShape shape)
    {
        for (var i = 0; i < shapes.Count; i++)
            if (ReferenceEquals(shapes[i], shape)) return shapeOwners[i];
        // Null for a shape that is not in the current build, such as one held from before a
        // rebuild.
        return null;
    }

    // the library raises the event on both bodies; the pair is queued once, by its first body
    private void OnBeginCollide(Arbiter arbiter)
    {
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        // Leaves the pair to the first body's link when that body has one; the next check drops
        // pairs where either body has no link.
        if (!ReferenceEquals(b1, native) && b1.Tag is BodyLink) return;
        if (b1.Tag is not BodyLink first || b2.Tag is not BodyLink second) return;
        ref var data = ref arbiter.Handle.Data;
        var sum = Vector3.Zero;
        var n = 0;
        var origin = b1.Position.ToV();
        // Each mask bit marks a contact slot in use. Its position is relative to the first body,
        // so that body's position is added to get a world point.
        if ((data.UsageMask & ContactData.MaskContact0) != 0) { sum += origin + data.Contact0.RelativePosition1.ToV(); n++; }
        if ((data.UsageMask & ContactData.MaskContact1) != 0) { sum += origin + data.Contact1.RelativePosition1.ToV(); n++; }
        if ((data.UsageMask & ContactData.MaskContact2) != 0) { sum += origin + data.Contact2.RelativePosition1.ToV(); n++; }
        if ((data.UsageMask & ContactData.MaskContact3) != 0) { sum += origin + data.Contact3.RelativePosition1.ToV(); n++; }
        // The mean of the used contacts, or the midpoint between the two body positions when no
        // slot is in use, which also avoids dividing by zero.
        var point = n > 0 ? sum / n : (origin + b2.Position.ToV()) * 0.5f;
        physics.QueueContact(first.Owner, second.Owner, point);
    }
}
