using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A camera is a scene object with this component; switching cameras is activating one object and
/// deactivating the others. The view looks along the object's forward axis (+z) with its up axis up.
/// The main camera is the first running camera whose object is tagged "main camera".
/// The view is left-handed: looking along +z with y up, +x is to the right of the screen.
/// </summary>
public sealed class Camera : Component
{
    public const string MainTag = "main camera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float Near = 0.05f;

    public float Far = 500f;

    public bool Orthographic;

    /// <summary>Half the view height in world units, for an orthographic camera.</summary>
    public float OrthographicSize = 5f;

    public Colour Background = new(0.1f, 0.1f, 0.12f, 1f);

    public static Camera? Main(World world)
    {
        Camera? first = null;
        var live = world.LiveComponents;
        for (var i = 0; i < live.Count; i++)
        {
            if (live[i] is not Camera cam || !cam.IsRunning) continue;
            if (cam.Owner.Tag == MainTag) return cam;
            first ??= cam;
        }
        return first;
    }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var p = Placement.Position;
            return Matrix4x4.CreateLookAtLeftHanded(p, p + Placement.Forward, Placement.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspect) => Orthographic
        ? Matrix4x4.CreateOrthographicLeftHanded(OrthographicSize * 2f * aspect, OrthographicSize * 2f, Near, Far)
        : Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * MathF.PI / 180f, aspect, Near, Far);

    /// <summary>
    /// The ray from the camera through a screen point (pixels, origin bottom-left, y up). The
    /// direction is normalised.
    /// </summary>
    public Ray RayThroughScreenPoint(Vector2 screenPoint, Vector2 screenSize)
    {
        var aspect = screenSize.X / MathF.Max(screenSize.Y, 1f);
        var ndcX = screenPoint.X / screenSize.X * 2f - 1f;
        var ndcY = screenPoint.Y / screenSize.Y * 2f - 1f;
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix(aspect), out var inverse);
        var near = Unproject(new Vector3(ndcX, ndcY, 0f), inverse);
        var far = Unproject(new Vector3(ndcX, ndcY, 1f), inverse);
        var origin = Orthographic ? near : Placement.Position;
        return new Ray(origin, Vector3.Normalize(far - near));
    }

    /// <summary>Where a world point appears on screen (pixels, origin bottom-left) and its depth.</summary>
    public Vector3 ProjectToScreen(Vector3 world, Vector2 screenSize)
    {
        var aspect = screenSize.X / MathF.Max(screenSize.Y, 1f);
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix(aspect));
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(float.NaN);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X + 1f) / 2f * screenSize.X, (ndc.Y + 1f) / 2f * screenSize.Y, clip.W);
    }

    private static Vector3 Unproject(Vector3 ndc, Matrix4x4 inverse)
    {
        var v = Vector4.Transform(new Vector4(ndc, 1f), inverse);
        return new Vector3(v.X, v.Y, v.Z) / v.W;
    }
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 At(float distance) => Origin + Direction * distance;
}
