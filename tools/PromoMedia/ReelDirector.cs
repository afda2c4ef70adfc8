using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.Content.Levels;

namespace PromoMedia;

/// <summary>
/// Poses the reel from the time since its first frame alone (only the confetti, once thrown, flies by
/// itself), so that a run of the same clip draws the same frames. The trailer: the camera comes down
/// to the disc, the needle runs one lap of the outline and the pieces it frees drop away, the shape
/// lifts out to confetti, and the call to play blinks. The end card and the icon start where the
/// trailer ends: the freed shape turning over the disc.
/// </summary>
internal sealed class ReelDirector : Component
{
    public ClipKind kind;
    public SceneObject camera = null!;
    public SceneObject needle = null!;
    public SceneObject shape = null!;
    public SceneObject confetti = null!;
    public SceneObject? titleNode;
    public SceneObject? callNode;
    public UiText? callText;
    public List<ReelPiece> falling = [];
    public List<Vector2> line = [];

    /// <summary>The trailer's needle runs its lap between these times (seconds).</summary>
    public const float LapStart = 0.9f;
    public const float LapEnd = 4.9f;

    /// <summary>When the freed shape starts to rise and the confetti flies.</summary>
    public const float LiftStart = 5.0f;

    /// <summary>How long a piece stays in place, lightened, after the needle has passed it.</summary>
    private const float Loosening = 0.3f;

    private static readonly Vector3 Lean = NeedleBuilder.Lean;
    private static readonly Quaternion NeedleTurn = FromTo(Vector3.UnitY, Lean);

    private float time;

    /// <summary>Seconds the reel has run at the frame being drawn.</summary>
    public float Time => time;

    protected override void OnFrame()
    {
        Pose(kind == ClipKind.Trailer ? time : time + EndCardLead);
        time += Clock.FrameTime;
    }

    /// <summary>The end card and the icon open this long after the shape began to lift in the trailer.</summary>
    private const float EndCardLead = LiftStart + 1.2f;

    private void Pose(float t)
    {
        PoseCamera(t);
        PoseNeedle(t);
        PosePieces(t);
        PoseShape(t);
        if (!confetti.ActiveSelf && t >= LiftStart + ConfettiDelay(kind)) confetti.Active = true;
        PoseTexts(t);
    }

    /// <summary>The trailer's confetti flies with the lift; the end card's (and the icon's) shortly after it opens.</summary>
    private static float ConfettiDelay(ClipKind kind) => kind == ClipKind.Trailer ? 0.1f : EndCardLead - LiftStart + 0.05f;

    private void PoseCamera(float t)
    {
        // far and high at first, then the carving view, then close on the lifted shape
        var (pitch, distance, share, lookHeight) = t < LiftStart
            ? Blend(HighView, CarvingView, Smooth(t / 1.2f))
            : Blend(CarvingView, CloseView, Smooth((t - LiftStart) / 1.1f));
        var target = new Vector3(0, LevelBuilder.DiscTopY + lookHeight, 0);
        var p = pitch * MathF.PI / 180f;
        camera.Placement.LocalPosition = target + distance * new Vector3(0, MathF.Sin(p), -MathF.Cos(p));
        var offset = MathF.Atan((share - 0.5f) * 2f * MathF.Tan(CameraRig.FieldOfView * MathF.PI / 360f));
        camera.Placement.LocalEulerAngles = new Vector3(pitch + offset * 180f / MathF.PI, 0, 0);
    }

    // pitch (degrees), distance, where the aim shows (share of the height), and how far above the candy it is
    private static readonly (float, float, float, float) HighView = (82f, 14f, 0.5f, 0f);
    private static readonly (float, float, float, float) CarvingView = (62f, 10.8f, 0.52f, 0f);

    // close on the lifted shape; the square end card keeps it clear of the title above it
    private (float, float, float, float) CloseView => kind switch
    {
        ClipKind.Trailer => (48f, 10.2f, 0.5f, 0.7f),
        ClipKind.EndCard => (44f, 8.8f, 0.44f, 0.8f),
        _ => (44f, 7.4f, 0.5f, 0.8f),
    };

    private void PoseNeedle(float t)
    {
        // it comes down onto the start of the lap, runs it, and rises away
        var down = Smooth((t - (LapStart - 0.35f)) / 0.35f);
        var up = Smooth((t - LapEnd) / 0.4f);
        var shown = kind == ClipKind.Trailer && down > 0f && up < 1f;
        needle.Active = shown;
        if (!shown) return;
        var tip = At(Math.Clamp((t - LapStart) / (LapEnd - LapStart), 0f, 1f));
        var lift = (1f - down + up) * 2.5f;
        // it pecks as it carves, as the player's needle does
        var peck = t is > LapStart and < LapEnd ? 0.06f * MathF.Abs(MathF.Sin(t * 30f)) : 0f;
        needle.Placement.LocalPosition = new Vector3(tip.X, LevelBuilder.DiscTopY, tip.Y) + Lean * (lift + peck);
        needle.Placement.LocalRotation = NeedleTurn;
    }

    private Vector2 At(float share)
    {
        var f = share * (line.Count - 1);
        var i = Math.Min((int)f, line.Count - 2);
        return Vector2.Lerp(line[i], line[i + 1], f - i);
    }

    private void PosePieces(float t)
    {
        const float gravity = 9.8f;
        foreach (var piece in falling)
        {
            var reached = LapStart + piece.LapShare * (LapEnd - LapStart);
            var loose = t >= reached;
            piece.Material.Colour = loose ? piece.Loosened : piece.Candy;
            var fall = t - reached - Loosening;
            if (fall <= 0f)
            {
                piece.Object.Placement.LocalPosition = piece.Rest;
                piece.Object.Placement.LocalRotation = Quaternion.Identity;
                continue;
            }
            // it drops to the table under the stand and lies there, tipped
            var drop = MathF.Min(0.5f * gravity * fall * fall, LevelBuilder.StandHeight);
            var tipped = MathF.Min(fall * 4f, 1f) * 0.45f;
            piece.Object.Placement.LocalPosition = piece.Rest - new Vector3(0, drop, 0);
            piece.Object.Placement.LocalRotation = Quaternion.CreateFromAxisAngle(piece.TumbleAxis, tipped);
        }
    }

    private void PoseShape(float t)
    {
        var rise = t < LiftStart ? 0f : OutBack(Math.Clamp((t - LiftStart) / 0.8f, 0f, 1f));
        var after = MathF.Max(0f, t - LiftStart);
        var bob = 0.06f * MathF.Sin(after * 3f) * Math.Clamp(after - 0.8f, 0f, 1f);
        shape.Placement.LocalPosition = new Vector3(0, rise * 1.1f + bob, 0);
        // it turns towards the camera as it rises, then sways, showing off its edge
        var tilt = -rise * 20f;
        var sway = 14f * MathF.Sin(after * 1.6f) * Math.Clamp(after - 0.4f, 0f, 1f);
        shape.Placement.LocalEulerAngles = new Vector3(tilt, sway, 0);
    }

    private void PoseTexts(float t)
    {
        if (titleNode is not null)
        {
            // the name springs up to its size as the reel opens
            var settle = kind == ClipKind.Trailer ? OutBack(Math.Clamp(t / 0.6f, 0f, 1f)) : 1f;
            titleNode.Placement.LocalScale = Vector3.One * (0.6f + 0.4f * settle);
        }
        if (callNode is null || callText is null) return;
        if (kind == ClipKind.Trailer)
        {
            var on = t >= LiftStart + 0.6f && (t - LiftStart - 0.6f) % 1f < 0.6f;
            callNode.Active = on;
            callNode.Placement.LocalScale = Vector3.One * (1f + 0.08f * MathF.Sin(t * 8f));
        }
        else
        {
            var local = t - EndCardLead;
            var pulse = 0.5f + 0.5f * MathF.Sin(local * 6f);
            callText.colour = callText.colour.WithAlpha(0.7f + 0.3f * pulse);
            callNode.Placement.LocalScale = Vector3.One * (0.94f + 0.1f * pulse);
        }
    }

    private static (float, float, float, float) Blend((float, float, float, float) a, (float, float, float, float) b, float k) =>
        (a.Item1 + (b.Item1 - a.Item1) * k, a.Item2 + (b.Item2 - a.Item2) * k, a.Item3 + (b.Item3 - a.Item3) * k, a.Item4 + (b.Item4 - a.Item4) * k);

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    private static float OutBack(float x)
    {
        const float c = 1.70158f;
        var u = x - 1f;
        return 1f + (c + 1f) * u * u * u + c * u * u;
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, to), -1f, 1f));
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
    }
}
