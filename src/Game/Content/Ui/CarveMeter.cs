using Engine.Core;
using Engine.UI;
using Game.Content.Levels;

namespace Game.Content.Ui;

/// <summary>
/// Feedback while carving: a bar under the level badge that fills towards the win score and turns
/// green once Done would win, and a red flash over the screen while the tip wears a piece of the
/// shape's inside. It reads the live level from outside and takes no taps.
/// </summary>
public sealed class CarveMeter : Component
{
    public const string ReadyText = "Ready! Press Done";

    public GameManager? game;
    public CanvasGroup? bar;
    public UiImage? fill;
    public UiText? label;
    public UiImage? flash;

    private SceneObject? level;
    private LevelPayoff? payoff;
    private float flashAlpha;

    protected override void OnFrame()
    {
        if (game is null || bar is null || fill is null || flash is null) return;
        if (!ReferenceEquals(level, game.currentLevel))
        {
            level = game.currentLevel;
            payoff = level?.Get<LevelPayoff>();
            flashAlpha = 0f;
        }
        var manager = payoff?.manager;
        if (payoff is null || manager is null || !manager.start)
        {
            bar.alpha = 0f;
            flash.colour = flash.colour.WithAlpha(0f);
            return;
        }
        bar.alpha = 1f;
        var goal = MathF.Max(1f, manager.winScore);
        var ready = payoff.LiveScore > manager.winScore;
        fill.fillAmount = Math.Clamp(payoff.LiveScore / goal, 0f, 1f);
        fill.colour = ready ? CandyPalette.Mint : CandyPalette.Caramel;
        if (label is not null) label.text = ready ? ReadyText : $"{MathF.Max(0f, payoff.LiveScore):0.#} / {manager.winScore + 1:0.#}";

        var pulse = 0.5f + 0.5f * MathF.Sin((float)Clock.Time * 18f);
        flashAlpha = payoff.Warning ? 0.18f + 0.14f * pulse : MathF.Max(0f, flashAlpha - 1.5f * Clock.FrameTime);
        flash.colour = flash.colour.WithAlpha(flashAlpha);
    }
}
