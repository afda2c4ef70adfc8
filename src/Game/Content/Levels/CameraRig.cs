using System.Numerics;
using Engine.Core;
using Engine.Device;
using Engine.Rendering;

namespace Game.Content.Levels;

/// <summary>
/// Places a level's cameras. All three are tagged as the main camera; only one is active at a
/// time, so the running one is the main camera. The carving camera looks down at the disc at an
/// angle and keeps it in the upper part of a portrait screen, where the needle's aim point, 170
/// pixels above the finger, can reach all of it.
/// </summary>
public static class CameraRig
{
    public const float FieldOfView = 60f;
    public const float CarvingPitch = 60f;
    public const float CarvingDistance = 10.6f;

    /// <summary>Where the disc's centre sits on the carving camera's screen, as a share of the height from the bottom.</summary>
    public const float CarvingScreenShare = 0.6f;

    public static readonly Colour Backdrop = Colour.FromHex("#8A5A3C");

    /// <summary>
    /// A camera looking down at <paramref name="target"/> by <paramref name="pitchDegrees"/> from
    /// <paramref name="distance"/> away, turned so the target shows at <paramref name="screenShare"/>
    /// of the screen's height.
    /// </summary>
    public static SceneObject Add(SceneObject root, string name, Vector3 target, float pitchDegrees, float distance, float screenShare, bool active)
    {
        var pitch = pitchDegrees * MathF.PI / 180f;
        var position = target + distance * new Vector3(0, MathF.Sin(pitch), -MathF.Cos(pitch));
        // looking lower than the target lifts the target up the screen
        var offset = MathF.Atan((screenShare - 0.5f) * 2f * MathF.Tan(FieldOfView * MathF.PI / 360f));
        return Make(root, name, position, new Vector3(pitchDegrees + offset * 180f / MathF.PI, 0, 0), active);
    }

    /// <summary>
    /// The point at height <paramref name="y"/> that <paramref name="camera"/> shows at a screen point
    /// given as shares of the portrait screen's width and height from the bottom-left.
    /// </summary>
    public static Vector3 PointOnScreen(SceneObject camera, Vector2 share, float y)
    {
        var size = new Vector2(Screen.DefaultWidth, Screen.DefaultHeight);
        var ray = camera.Get<Camera>()!.RayThroughScreenPoint(share * size, size);
        return ray.At((y - ray.Origin.Y) / ray.Direction.Y);
    }

    private static SceneObject Make(SceneObject root, string name, Vector3 position, Vector3 euler, bool active)
    {
        var cam = root.CreateChild(name);
        cam.Tag = Camera.MainTag;
        cam.Placement.LocalPosition = position;
        cam.Placement.LocalEulerAngles = euler;
        cam.Add(new Camera { FieldOfView = FieldOfView, Background = Backdrop, Near = 0.1f, Far = 200f });
        cam.Active = active;
        return cam;
    }
}
