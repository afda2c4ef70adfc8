using System.Numerics;

namespace Engine.Core;

/// <summary>
/// Where a scene object sits: local position, rotation and scale relative to its parent, and the
/// world values derived from them. UI objects use the <c>RectNode</c> kind of placement.
/// </summary>
public class Placement
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private bool worldDirty = true;

    public Placement(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    public Placement? Parent => Owner.Parent?.Placement;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (x pitch, y yaw, z roll; applied z, x, y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEulerDegrees(localRotation);
        set => LocalRotation = Rotations.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                var parent = Parent;
                worldMatrix = parent is null ? LocalMatrix : LocalMatrix * parent.WorldMatrix;
                worldDirty = false;
            }
            return worldMatrix;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            var parent = Parent;
            if (parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(parent.WorldMatrix, out var inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var parent = Parent;
            return parent is null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        }
        set
        {
            var parent = Parent;
            LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    /// <summary>The product of the scales up the tree (rotations ignored).</summary>
    public Vector3 WorldScale
    {
        get
        {
            var parent = Parent;
            return parent is null ? localScale : localScale * parent.WorldScale;
        }
    }

    /// <summary>The object's forward axis in world space (+z turned by the rotation).</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Moves by <paramref name="offset"/> given in the object's own axes.</summary>
    public void MoveInOwnAxes(Vector3 offset) => LocalPosition += Vector3.Transform(offset, localRotation);

    /// <summary>Turns the object so its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    // a dirty node always has dirty descendants (a child's world value is computed through its
    // parent's), so the walk can stop at the first node that is dirty already
    protected internal void MarkDirty()
    {
        if (worldDirty) return;
        worldDirty = true;
        OnMoved();
        var children = Owner.Children;
        for (var i = 0; i < children.Count; i++) children[i].Placement.MarkDirty();
    }

    internal void ForceDirty()
    {
        worldDirty = false;
        MarkDirty();
    }

    /// <summary>Called whenever the world placement may have changed (UI nodes recompute their rectangle).</summary>
    protected virtual void OnMoved() { }

    /// <summary>Copies the local values into the placement of a template copy.</summary>
    protected internal virtual Placement CopyFor(SceneObject owner)
    {
        var copy = new Placement(owner);
        CopyLocalTo(copy);
        return copy;
    }

    protected void CopyLocalTo(Placement copy)
    {
        copy.localPosition = localPosition;
        copy.localRotation = localRotation;
        copy.localScale = localScale;
        copy.worldDirty = true;
    }
}
