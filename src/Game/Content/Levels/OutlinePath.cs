using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game.Content.Levels;

/// <summary>
/// The stamped outline as a path: traced once around the shape in the disc's plane, and as the
/// finger would draw it on the carving camera's screen at a steady speed (the tip runs along the
/// line, the finger <see cref="Drag.AimAbove"/> pixels below it). Used to print the line, to
/// measure the levels and to show the first level's drag.
/// </summary>
public static class OutlinePath
{
    private const float Step = 0.01f;
    private const float Probe = 1e-3f;

    public static Vector2 Gradient(SugarShape shape, Vector2 p)
    {
        var gx = shape.SignedDistance(p + new Vector2(Probe, 0)) - shape.SignedDistance(p - new Vector2(Probe, 0));
        var gy = shape.SignedDistance(p + new Vector2(0, Probe)) - shape.SignedDistance(p - new Vector2(0, Probe));
        var g = new Vector2(gx, gy);
        return g.LengthSquared() < 1e-12f ? Vector2.UnitX : Vector2.Normalize(g);
    }

    /// <summary>The point of the outline nearest to <paramref name="p"/> (a few steps down the distance).</summary>
    public static Vector2 ClosestOnOutline(SugarShape shape, Vector2 p)
    {
        for (var i = 0; i < 6; i++)
        {
            var d = shape.SignedDistance(p);
            if (MathF.Abs(d) < 1e-5f) break;
            p -= Gradient(shape, p) * d;
        }
        return p;
    }

    /// <summary>One lap of the outline, counter-clockwise, starting below the shape (nearest the player).</summary>
    public static List<Vector2> Trace(SugarShape shape)
    {
        var start = ClosestOnOutline(shape, new Vector2(0.01f, -LevelBuilder.DiscRadius));
        var path = new List<Vector2> { start };
        var p = start;
        var travelled = 0f;
        for (var i = 0; i < 20000; i++)
        {
            var g = Gradient(shape, p);
            var next = ClosestOnOutline(shape, p + new Vector2(-g.Y, g.X) * Step);
            travelled += Vector2.Distance(p, next);
            p = next;
            if (travelled > 20 * Step && Vector2.Distance(p, start) < Step * 1.5f) break;
            path.Add(p);
        }
        path.Add(start);
        return path;
    }

    /// <summary>The traced outline on the screen of <paramref name="camera"/>, at the candy's top (pixels, origin bottom-left).</summary>
    public static List<Vector2> OnScreen(IReadOnlyList<Vector2> disc, Camera camera, Vector2 screen, float y)
    {
        var points = new List<Vector2>(disc.Count);
        foreach (var p in disc)
        {
            var s = camera.ProjectToScreen(new Vector3(p.X, y, p.Y), screen);
            points.Add(new Vector2(s.X, s.Y));
        }
        return points;
    }

    /// <summary>Length of a path in its own units.</summary>
    public static float Length(IReadOnlyList<Vector2> path)
    {
        var sum = 0f;
        for (var i = 1; i < path.Count; i++) sum += Vector2.Distance(path[i - 1], path[i]);
        return sum;
    }

    /// <summary>
    /// Where the finger is in each frame of a lap drawn at <paramref name="speed"/> pixels per second,
    /// the tip wobbling <paramref name="wobble"/> pixels to each side of the line (one sway every 60 px).
    /// </summary>
    public static List<Vector2> FingerLap(IReadOnlyList<Vector2> screenPath, float speed, float step, float wobble = 0f)
    {
        var fingers = new List<Vector2>();
        var segment = 1;
        var along = 0f;
        var segmentStart = 0f;
        var total = Length(screenPath);
        for (var s = 0f; s <= total; s += speed * step)
        {
            while (segment < screenPath.Count - 1 && segmentStart + Vector2.Distance(screenPath[segment - 1], screenPath[segment]) < s)
            {
                segmentStart += Vector2.Distance(screenPath[segment - 1], screenPath[segment]);
                segment++;
            }
            var a = screenPath[segment - 1];
            var b = screenPath[segment];
            var length = Vector2.Distance(a, b);
            along = length < 1e-6f ? 0f : Math.Clamp((s - segmentStart) / length, 0f, 1f);
            var tip = Vector2.Lerp(a, b, along);
            if (wobble != 0f && length > 1e-6f)
            {
                var dir = (b - a) / length;
                tip += new Vector2(-dir.Y, dir.X) * (wobble * MathF.Sin(2 * MathF.PI * s / 60f));
            }
            fingers.Add(new Vector2(tip.X, tip.Y - Drag.AimAbove));
        }
        return fingers;
    }

    /// <summary>The outline of a built level on its carving camera's screen.</summary>
    public static List<Vector2> CarvingLap(LevelDesign design, SceneObject carvingCamera, Vector2 screen) =>
        OnScreen(Trace(design.Shape.Scaled(design.ShapeScale)), carvingCamera.Get<Camera>()!, screen, LevelBuilder.DiscTopY);
}
