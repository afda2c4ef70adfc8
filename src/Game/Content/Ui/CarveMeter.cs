using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.Content.Levels;

namespace Game.Content.Ui;

/// <summary>
/// Feedback while carving: a bar under the level badge that fills as the line's pieces come out,
/// its first part up to the win score and the rest on to the freed shape, with the three star marks along it (the win score, the middle mark
/// and the freed shape; see <see cref="StarRating"/>) that light as the fill reaches them; the bar
/// turns green once Done would win. A red flash covers the screen while the tip wears a piece of
/// the shape's inside. It reads the live level from outside and takes no taps.
/// </summary>
public sealed class CarveMeter : Component
{
    public const string ReadyText = "Ready! Press Done";
    public const string FreedText = "Free!";

    /// <summary>The share of the bar that runs up to the win score; the rest runs on to the freed shape, so the star marks stand apart.</summary>
    public const float WinShare = 0.6f;

    /// <summary>Where a score sits along the bar (0 to 1).</summary>
    public static float Share(float score, float winScore, float line)
    {
        if (score <= winScore) return Math.Clamp(score / MathF.Max(1f, winScore), 0f, 1f) * WinShare;
        return WinShare + (1f - WinShare) * Math.Clamp((score - winScore) / MathF.Max(1f, line - winScore), 0f, 1f);
    }

    public GameManager? game;
    public CanvasGroup? bar;
    public UiImage? fill;
    public UiText? label;
    public UiImage? flash;

    /// <summary>The star marks, first to third, placed along the bar for each level.</summary>
    public List<UiImage> marks = new();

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
        var line = MathF.Max(1f, payoff.linePieces.Count);
        var ready = payoff.LiveScore > manager.winScore;
        fill.fillAmount = payoff.Freed ? 1f : Share(payoff.LiveScore, manager.winScore, line);
        fill.colour = ready ? CandyPalette.Mint : CandyPalette.Caramel;
        if (label is not null)
            label.text = payoff.Freed ? FreedText : ready ? ReadyText : $"{MathF.Max(0f, payoff.LiveScore):0.#} / {manager.winScore + 1:0.#}";
        PlaceMarks(manager, payoff, line);

        var pulse = 0.5f + 0.5f * MathF.Sin((float)Clock.Time * 18f);
        flashAlpha = payoff.Warning ? 0.18f + 0.14f * pulse : MathF.Max(0f, flashAlpha - 1.5f * Clock.FrameTime);
        flash.colour = flash.colour.WithAlpha(flashAlpha);
    }

    private void PlaceMarks(SugarManager manager, LevelPayoff payoff, float line)
    {
        if (marks.Count < 3) return;
        float[] at = [Share(manager.winScore + 1f, manager.winScore, line), Share(StarRating.TwoStarScore(manager.winScore, line), manager.winScore, line), 1f];
        bool[] reached = [payoff.LiveScore > manager.winScore, payoff.LiveScore >= StarRating.TwoStarScore(manager.winScore, line), payoff.Freed];
        for (var i = 0; i < 3; i++)
        {
            var node = marks[i].Owner.Rect();
            var share = Math.Clamp(at[i], 0f, 1f);
            node.AnchorMin = new Vector2(share, 0f);
            node.AnchorMax = new Vector2(share, 0f);
            marks[i].colour = reached[i] ? CandyPalette.Caramel : CandyPalette.Cream;
        }
    }
}
