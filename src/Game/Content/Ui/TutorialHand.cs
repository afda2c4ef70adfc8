using System.Numerics;
using Engine.Core;
using Engine.Device;
using Engine.Rendering;
using Engine.UI;
using Game.Content.Levels;

namespace Game.Content.Ui;

/// <summary>
/// The first level's lesson: once its needle works, a hand drags along the start of the outline
/// (the finger where a player's finger would go, the tip on the line above it) over and over until
/// the player's first stroke. Once the needle has broken a piece, on any level, the player record
/// notes the tutorial as done and no later run shows it. It takes no taps.
/// </summary>
public sealed class TutorialHand : Component
{
    public const float DragSpeed = 200f;

    /// <summary>The share of the lap the hand shows before it starts again.</summary>
    public const float ShownShare = 0.35f;

    public const float PauseSeconds = 0.5f;

    public GameManager? game;
    public RectNode? hand;
    public RectNode? tip;
    public UiImage? image;
    public CanvasGroup? group;

    private SceneObject? level;
    private List<Vector2>? path;
    private bool finished;
    private float clock;

    public bool Showing { get; private set; }

    /// <summary>The touch cursor's hand picture, pointing with its fingertip where the cursor's pivot says.</summary>
    public const string HandPicture = "cursors/hand_outline";

    protected override void OnFirstFrame()
    {
        if (image is null) return;
        image.sprite = World.Resources.Load<Sprite>(HandPicture);
        if (image.sprite is { Width: > 0, Height: > 0 } sprite && image.Node is { } node) node.Pivot = sprite.NormalisedPivot;
    }

    protected override void OnFrame()
    {
        if (game is null || hand is null || group is null) return;
        if (!ReferenceEquals(level, game.currentLevel))
        {
            level = game.currentLevel;
            path = null;
            clock = 0f;
        }
        var manager = level?.Get<SugarManager>();
        var needle = level?.Get<LevelPayoff>()?.needle;
        if (!finished && needle is { mouseDown: true } && Showing) finished = true;
        var data = DataManager.Instance.LiveOrNone() is { } loaded && loaded.GetIsDone() ? loaded : null;
        if (needle is { sugar.locked: true } && data is not null && !data.GetTutorialComplete()) data.SetTutorialComplete(true);
        Showing = !finished && manager is { start: true } && data is not null && !data.GetTutorialComplete() && data.GetLevel() == 1 && manager.cam2 is not null;
        group.alpha = Showing ? 1f : 0f;
        if (!Showing) return;

        // the lap is laid out on the default portrait screen and stretched to this one, as the needle's aim is
        var reference = new Vector2(Screen.DefaultWidth, Screen.DefaultHeight);
        path ??= OutlinePath.FingerLap(OutlinePath.CarvingLap(LevelCatalog.Designs[0], manager!.cam2!, reference), DragSpeed, 1f / 60f);
        var shown = Math.Max(1, (int)(path.Count * ShownShare));
        clock += Clock.FrameTime;
        var cycle = shown / 60f + PauseSeconds;
        var t = clock % cycle;
        var index = Math.Min(shown - 1, (int)(t * 60f));
        var at = path[index] * (World.Screen.Size / reference);
        var z = hand.Position.Z;
        hand.Position = new Vector3(at, z);
        if (tip is not null) tip.Position = new Vector3(at.X, at.Y + Drag.AimAbove * World.Screen.PixelScale, tip.Position.Z);
        // pressed while it drags, lifted in the pause
        group.alpha = t * 60f < shown ? 1f : 0.45f;
    }
}
