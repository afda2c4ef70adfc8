using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Game.Content.Levels;

namespace Game.Content.Ui;

/// <summary>
/// The end panel's extras, filled in each time it opens: up to three stars for a won level by the
/// share of the outline carved beyond the win score, the reason for a loss, and a cracked candy
/// instead of the whole one when the level was lost.
/// </summary>
public sealed class EndFlourish : Component
{
    public const string InsideBroke = "An inside piece broke!";
    public const string TooLittle = "Too little of the outline";

    /// <summary>Shares of the way from the win score to every target that earn the second and third star.</summary>
    public const float TwoStars = 0.25f;
    public const float ThreeStars = 0.45f;

    public GameManager? game;
    public EndGamePanel? panel;
    public List<UiImage> stars = new();
    public UiText? reason;
    public UiImage? candy;
    public Sprite? wholeCandy;
    public Sprite? crackedCandy;

    private bool shown;

    public static int Stars(float score, float winScore, int targets)
    {
        if (score <= winScore) return 0;
        var share = (score - winScore) / MathF.Max(1f, targets - winScore);
        return share >= ThreeStars ? 3 : share >= TwoStars ? 2 : 1;
    }

    // the panel's object is switched off while closed: each opening fills the extras afresh
    protected override void OnEnabled() => shown = false;

    protected override void OnFrame()
    {
        var open = panel is not null && panel.Owner.Active && panel.canvasGroup is { alpha: > 0f };
        if (!open)
        {
            shown = false;
            return;
        }
        if (shown || game is null || panel is null) return;
        shown = true;
        var won = panel.nextButton is { Active: true };
        var manager = game.currentLevel?.Get<SugarManager>();
        var payoff = game.currentLevel?.Get<LevelPayoff>();
        var count = won && manager is not null ? Stars(manager.score, manager.winScore, manager.targetSugar.Count) : 0;
        for (var i = 0; i < stars.Count; i++)
        {
            stars[i].Owner.Active = won;
            stars[i].colour = i < count ? CandyPalette.Caramel : CandyPalette.Lip.WithAlpha(0.35f);
        }
        if (reason is not null)
        {
            reason.Owner.Active = !won;
            reason.text = payoff is { MiddlesFallen: > 0 } ? InsideBroke : TooLittle;
        }
        if (candy is not null) candy.sprite = won ? wholeCandy : crackedCandy;
    }
}
