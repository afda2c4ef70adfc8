using Engine.Animation;
using Engine.Core;
using Engine.Input;
using Engine.Particles;
using Engine.Physics;
using Engine.Rendering;
using Engine.Sequences;
using Engine.UI;

/// <summary>
/// The carving game of one level: the opening, the first tap that starts it (bowl, carving camera,
/// the Sweep and Done buttons, two blinks of the pieces), and the judging of the fallen pieces.
/// A piece has fallen when its physics body is no longer kinematic.
/// </summary>
public sealed class SugarManager : Component
{
    public const float TargetPoints = 1f;
    public const float OuterPoints = 0.5f;
    public const float MiddlePoints = -10f;
    public const float BlinkSeconds = 0.5f;

    /// <summary>The needle may work; set once the blinking is over and never cleared.</summary>
    public bool start;
    public Colour color;
    public Colour colorTarget;
    public Colour colorTargetMiddle;
    public List<SceneObject> targetSugar = new();
    public List<SceneObject> outherSugar = new();
    public List<SceneObject> middleSugar = new();
    public ClipPlayer? bowlupAnim;
    public Animator? characterAnimator;
    public SceneObject? cam1;
    public SceneObject? cam2;
    public SceneObject? camUp;
    public ParticleEmitter? fire;
    /// <summary>The score must be above this to win.</summary>
    public float winScore;
    public float score;
    private bool locked = true;
    private int order;
    private bool click;
    // one judging per level: a second done would count the fallen pieces twice
    private bool judging;

    protected override void OnFirstFrame() => StartSequence(FirstOpen());

    protected override void OnFrame()
    {
        if (!locked && Input.PointerWentDown && !click && !PressedOnUi())
        {
            var before = order;
            order++;
            if (before == 0)
            {
                Haptic.Pulse(World);
                bowlupAnim?.Play();
                StartSequence(StartGame());
                click = true;
            }
        }

        var game = GameManager.Instance.LiveOrNone();
        if ((game is not null && game.sweep) || Input.KeyWentDown(Key.Keypad1))
        {
            if (game is not null) game.sweep = false;
            HideFallen(targetSugar);
            HideFallen(outherSugar);
            HideFallen(middleSugar);
        }

        if ((game is not null && game.done) || Input.KeyWentDown(Key.Keypad2))
        {
            if (game is not null) game.done = false;
            if (!judging)
            {
                judging = true;
                score += TargetPoints * CountFallen(targetSugar);
                score += OuterPoints * CountFallen(outherSugar);
                score += MiddlePoints * CountFallen(middleSugar);
                StartSequence(GameOver());
            }
        }
    }

    /// <summary>The press went to a button or panel (the end panel's Retry, say), not to the level.</summary>
    private bool PressedOnUi() => World.GetService<PointerEvents>() is { IsPointerOverUi: true };

    /// <summary>True when the piece has been broken off (its body is no longer held in place).</summary>
    public static bool HasFallen(SceneObject? piece) =>
        piece is not null && !piece.IsDestroyed && piece.Get<PhysicsBody>() is { } body && !body.isKinematic;

    private static void HideFallen(List<SceneObject> pieces)
    {
        foreach (var piece in pieces)
            if (HasFallen(piece)) piece.Active = false;
    }

    private static int CountFallen(List<SceneObject> pieces)
    {
        var n = 0;
        foreach (var piece in pieces)
            if (HasFallen(piece)) n++;
        return n;
    }

    private IEnumerator<Wait> FirstOpen()
    {
        yield return Wait.Seconds(1);
        Haptic.Pulse(World);
        SetActive(cam1, true);
        SetActive(camUp, false);
        yield return Wait.Seconds(1);
        locked = false;
    }

    private IEnumerator<Wait> StartGame()
    {
        SetActive(cam1, false);
        SetActive(cam2, true);
        var menu = MenuManager.Instance.LiveOrNone();
        if (menu is not null)
        {
            SetActive(menu.buttonDone, true);
            SetActive(menu.buttonSweep, true);
        }
        yield return Wait.Seconds(0.5);
        StartSequence(ColorChangeBack());
        Highlight();
    }

    private IEnumerator<Wait> ColorChangeBack()
    {
        yield return Wait.Seconds(0.55);
        Tint(color, color);
        yield return Wait.Seconds(0.55);
        Highlight();
        yield return Wait.Seconds(0.55);
        Tint(color, color);
        yield return Wait.Seconds(0.55);
        start = true;
    }

    private IEnumerator<Wait> GameOver()
    {
        SetActive(cam1, false);
        SetActive(cam2, false);
        SetActive(camUp, true);
        yield return Wait.Seconds(0.7);
        var won = score > winScore;
        if (won) characterAnimator?.SetTrigger("win");
        else fire?.Play();
        Haptic.Pulse(World);
        yield return Wait.Seconds(1);
        var game = GameManager.Instance.LiveOrNone();
        if (game is null) yield break;
        if (won) game.Win();
        else game.GameOver();
    }

    private void Highlight() => Tint(colorTarget, colorTargetMiddle);

    /// <summary>Tweens target and outer pieces to <paramref name="edge"/> and middle pieces to <paramref name="middle"/>.</summary>
    private void Tint(Colour edge, Colour middle)
    {
        TintAll(targetSugar, edge);
        TintAll(outherSugar, edge);
        TintAll(middleSugar, middle);
    }

    private void TintAll(List<SceneObject> pieces, Colour to)
    {
        foreach (var piece in pieces)
        {
            if (!piece.IsLive()) continue;
            var material = piece.Get<MeshView>()?.Material;
            if (material is null) continue;
            World.Tweens.Colour(piece, () => material.Colour, c => material.Colour = c, to, BlinkSeconds);
        }
    }

    private static void SetActive(SceneObject? obj, bool active)
    {
        if (obj.IsLive()) obj!.Active = active;
    }
}
