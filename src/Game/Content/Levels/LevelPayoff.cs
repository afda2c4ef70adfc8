using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweens;

namespace Game.Content.Levels;

/// <summary>
/// What the level shows around its controller without touching its rules: the baker worries while
/// the tip wears an inside piece and slumps when the fire of a loss plays; once every piece the
/// line runs across is out, the shape lifts out of the disc by itself and, after a moment to see
/// it, the level is done as if Done had been pressed; on a win confetti bursts (and a shape not yet
/// freed lifts then). A piece the tip wears shows cracks that spread
/// as its resistance goes, lap after lap (its colour stays the needle's business). Also keeps the
/// live score the in-game meter shows.
/// </summary>
public sealed class LevelPayoff : Component
{
    public const float LiftHeight = 0.32f;
    public const float LiftSeconds = 0.6f;

    /// <summary>How long the freed shape shows before the level is judged (the result card comes 1.7 s after that).</summary>
    public const float FreedShowSeconds = 2f;

    /// <summary>A piece of the shape off the line worn this far shows a crack that stays: the carve is no longer clean.</summary>
    public const float ScarShare = 0.2f;

    public const string CrackName = "crack";
    private static readonly Colour CrackInk = new(0.22f, 0.1f, 0.04f, 1f);
    private static readonly Lazy<Mesh> crackMesh = new(BuildCrack);

    public SugarManager? manager;
    public Drag? needle;

    /// <summary>The targets the stamped line runs across: when all are out, the shape is free.</summary>
    public List<SceneObject> linePieces = new();

    /// <summary>What lifts out as the shape: the inside and the targets on the inner side of the line.</summary>
    public List<SceneObject> shapePieces = new();

    /// <summary>The pieces of the shape a careful tip never meets: one worn deep is a scar on the carve.</summary>
    public List<SceneObject> scarPieces = new();

    private HashSet<SceneObject>? inside;
    private Dictionary<Sugar, (float Start, MeshView? Crack)>? fresh;
    private float lastResistance = float.NaN;
    private Sugar? lastPiece;
    private float warnedFor;
    private bool judged;
    private bool lifted;
    // where each shape piece started its lift (NaN for one that stays), and since when: the lift runs here rather than as tweens, so the frame the shape comes free makes nothing
    private Vector3[]? liftFrom;
    private double liftedAt = double.NaN;
    private double freedAt = double.NaN;
    private bool askedDone;

    /// <summary>The tip is wearing a piece of the shape's inside right now.</summary>
    public bool Warning { get; private set; }

    /// <summary>Fallen pieces counted as the controller counts them at Done.</summary>
    public float LiveScore { get; private set; }

    public int TargetsFallen { get; private set; }

    public int MiddlesFallen { get; private set; }

    public int LinePiecesFallen { get; private set; }

    /// <summary>Every piece the line runs across is out.</summary>
    public bool Freed => !double.IsNaN(freedAt);

    /// <summary>Seconds since the shape came free (0 before).</summary>
    public float SecondsFreed => Freed ? (float)(Clock.Time - freedAt) : 0f;

    /// <summary>The tip has worn some piece of the inside, however little.</summary>
    public bool InsideTouched { get; private set; }

    /// <summary>Some piece of the shape off the line is worn by at least <see cref="ScarShare"/> (or an inside piece is broken).</summary>
    public bool InsideScarred { get; private set; }

    private HashSet<SceneObject>? scars;

    protected override void OnFrame()
    {
        if (manager is null) return;
        inside ??= new HashSet<SceneObject>(manager.middleSugar);
        fresh ??= Owner.FindChild("Disc")?.Children.Select(p => p.Get<Sugar>()).OfType<Sugar>()
            .ToDictionary(p => p, p => (p.resistance, p.Owner.FindChild(CrackName)?.Get<MeshView>())) ?? [];
        liftFrom ??= new Vector3[shapePieces.Count];
        if (lifted) Lift();
        var targets = manager.targetSugar.Count(SugarManager.HasFallen);
        var outers = manager.outherSugar.Count(SugarManager.HasFallen);
        MiddlesFallen = manager.middleSugar.Count(SugarManager.HasFallen);
        TargetsFallen = targets;
        LiveScore = targets + 0.5f * outers - 10f * MiddlesFallen;
        var lineOut = 0;
        foreach (var onLine in linePieces)
            if (SugarManager.HasFallen(onLine)) lineOut++;
        LinePiecesFallen = lineOut;
        if (MiddlesFallen > 0) InsideScarred = InsideTouched = true;

        var wearing = false;
        scars ??= new HashSet<SceneObject>(scarPieces);
        if (needle is { mouseDown: true, sugar: { } piece } && inside.Contains(piece.Owner) && !piece.locked)
        {
            wearing = ReferenceEquals(piece, lastPiece) && piece.resistance < lastResistance;
            if (fresh.TryGetValue(piece, out var whole) && piece.resistance < whole.Start) InsideTouched = true;
        }
        if (needle is { mouseDown: true, sugar: { } scarred } && scars.Contains(scarred.Owner) && fresh.TryGetValue(scarred, out var full)
            && 1f - scarred.resistance / MathF.Max(1f, full.Start) >= ScarShare)
            InsideScarred = true;
        if (needle is { mouseDown: true, sugar: { locked: false } worn } && fresh.TryGetValue(worn, out var start)) Crack(worn, start.Start, start.Crack);
        lastPiece = needle?.sugar;
        lastResistance = lastPiece?.resistance ?? float.NaN;
        // a short hold keeps a flicker of contact from blinking the warning
        warnedFor = wearing ? 0.25f : MathF.Max(0f, warnedFor - Clock.FrameTime);
        Warning = manager.start && warnedFor > 0f;
        manager.characterAnimator?.SetBool(CharacterBuilder.WorriedBool, Warning);

        if (!Freed && !judged && manager.start && linePieces.Count > 0 && lineOut == linePieces.Count)
        {
            freedAt = Clock.Time;
            LiftShape();
        }
        if (Freed && !askedDone && SecondsFreed >= FreedShowSeconds)
        {
            askedDone = true;
            GameManager.Instance?.Done();
        }

        if (judged) return;
        if (manager.fire is { IsPlaying: true })
        {
            judged = true;
            manager.characterAnimator?.SetBool(CharacterBuilder.WorriedBool, false);
            manager.characterAnimator?.SetTrigger(CharacterBuilder.SadTrigger);
        }
        else if (manager.characterAnimator is { } animator && animator.IsInState(CharacterBuilder.CheerState))
        {
            judged = true;
            ParticleManager.Instance?.PlayEffectInCamera(0);
            LiftShape();
        }
    }

    /// <summary>
    /// Gives a piece its crack, hidden until the tip wears the piece: made with the level, so that
    /// carving makes nothing while it runs.
    /// </summary>
    public static void AddCrack(SceneObject piece)
    {
        var crack = piece.CreateChild(CrackName);
        crack.Placement.LocalPosition = new Vector3(0, LevelBuilder.PieceThickness / 2f + 0.003f, 0);
        crack.Placement.LocalEulerAngles = new Vector3(0, piece.Placement.LocalPosition.X * 997f % 360f, 0);
        crack.Add(new MeshView { Mesh = crackMesh.Value, Material = new Material(CrackInk), Batched = false, Visible = false });
    }

    private static void Crack(Sugar piece, float start, MeshView? crack)
    {
        var worn = 1f - piece.resistance / MathF.Max(1f, start);
        // a piece the tip has only brushed shows nothing yet
        if (worn < 0.05f || crack is null) return;
        crack.Visible = true;
        var spread = Math.Clamp(worn, 0.25f, 1f);
        crack.Placement.LocalScale = new Vector3(spread, 1f, spread);
    }

    /// <summary>Three thin strokes out from the middle, a piece's width across.</summary>
    private static Mesh BuildCrack()
    {
        var positions = new List<Vector3>();
        var indices = new List<int>();
        foreach (var degrees in new[] { 20f, 140f, 255f })
        {
            var a = degrees * MathF.PI / 180f;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var side = new Vector3(-dir.Z, 0, dir.X) * 0.008f;
            var start = positions.Count;
            positions.Add(side);
            positions.Add(-side);
            positions.Add(dir * 0.11f);
            indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 1]);
        }
        var normals = positions.Select(_ => Vector3.UnitY).ToArray();
        var uvs = positions.Select(_ => Vector2.Zero).ToArray();
        return new Mesh(positions.ToArray(), normals, indices.ToArray(), uvs, "crack");
    }

    /// <summary>The inside and the targets on the inner side of the line still standing rise together: the shape comes out whole.</summary>
    private void LiftShape()
    {
        if (lifted) return;
        lifted = true;
        liftedAt = Clock.Time;
        liftFrom ??= new Vector3[shapePieces.Count];
        for (var i = 0; i < shapePieces.Count; i++)
        {
            var piece = shapePieces[i];
            liftFrom[i] = new Vector3(float.NaN);
            if (!piece.IsLive() || SugarManager.HasFallen(piece) || !piece.Active) continue;
            // the pieces only need to look lifted, so they leave the simulation first (still held: they never count as fallen)
            if (piece.Get<Collider>() is { } collider) collider.Enabled = false;
            if (piece.Get<PhysicsBody>() is { } body) body.Enabled = false;
            // lit as it comes up, so the top-down view reads the shape apart from the disc
            if (piece.Get<MeshView>()?.Material is { } material) material.Colour = manager!.colorTarget;
            liftFrom[i] = piece.Placement.LocalPosition;
        }
    }

    private void Lift()
    {
        if (liftFrom is null || double.IsNaN(liftedAt)) return;
        var t = (float)Math.Min(1.0, (Clock.Time - liftedAt) / LiftSeconds);
        var up = new Vector3(0, LiftHeight * Easing.Apply(Tweener.DefaultEase, t), 0);
        for (var i = 0; i < liftFrom.Length && i < shapePieces.Count; i++)
            if (!float.IsNaN(liftFrom[i].X) && shapePieces[i].IsLive()) shapePieces[i].Placement.LocalPosition = liftFrom[i] + up;
        if (t >= 1f) liftedAt = double.NaN;
    }
}
