using Engine.Core;
using Engine.UI;

namespace Game.Content.Ui;

/// <summary>
/// A first-time player's two hints: "Tap to start" once a fresh level accepts its first tap, then,
/// the moment the needle starts to work, "Carve along the outline" until the first piece of the
/// outline falls (shown earlier, it had a finger put down at once carve nothing for a whole lap).
/// They take no taps and watch the level flow only from outside: a new level copy, the loading
/// screen, the end panel, the Done button and the level's outline pieces.
/// </summary>
public sealed class PlayHints : Component
{
    public const string TapText = "Tap to start";
    public const string CarveText = "Carve along the outline";

    /// <summary>A level accepts taps this long after it appears.</summary>
    public const double TapDelay = 2.0;

    public GameManager? game;
    public MenuManager? menu;
    public UiText? label;
    public CanvasGroup? group;

    private SceneObject? level;
    private double levelShownAt;
    private bool started;

    private bool NeedleWorks() => level.IsLive() && level!.Get<SugarManager>() is { start: true };

    private bool OutlineBegun() =>
        level.IsLive() && level!.Get<SugarManager>() is { } manager && manager.targetSugar.Any(SugarManager.HasFallen);

    protected override void OnFrame()
    {
        if (game is null || menu is null || label is null || group is null) return;
        var now = Clock.Time;
        if (!ReferenceEquals(level, game.currentLevel))
        {
            level = game.currentLevel;
            levelShownAt = now;
            started = false;
        }

        string? text = null;
        var doneShown = menu.buttonDone.IsLive() && menu.buttonDone!.Active;
        if (!started && doneShown)
        {
            started = true;
        }
        if (!started)
        {
            var loading = menu.loadingScreen.IsLive() && menu.loadingScreen!.Active;
            // a level ended before its first tap (a test key, a rewarded skip) asks for no tap any more
            var ended = menu.GetPanel<EndGamePanel>() is { canvasGroup: { } endGroup } && endGroup.Owner.IsActiveInTree;
            if (level.IsLive() && !loading && !ended && now - levelShownAt >= TapDelay) text = TapText;
        }
        else if (doneShown && NeedleWorks() && !OutlineBegun()) text = CarveText;

        if (text is null)
        {
            group.alpha = 0f;
            return;
        }
        label.text = text;
        // a slow breath, so the hint is noticed without nagging
        group.alpha = 0.7f + 0.3f * MathF.Sin((float)(now - levelShownAt) * MathF.PI);
    }
}
