using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Game.Content.Audio;
using Game.Content.Levels;

namespace Game.Content.Ui;

/// <summary>
/// The end panel's extras, filled in each time it opens: the stars of a won level (see
/// <see cref="StarRating"/>), which come in one by one, each with a tick of sound and a small
/// burst; "Perfect!" for a freed shape whose inside the tip never touched; the reason for a loss;
/// and a cracked candy instead of the whole one when the level was lost.
/// </summary>
public sealed class EndFlourish : Component
{
    public const string InsideBroke = "An inside piece broke!";
    public const string TooLittle = "Too little of the outline";
    public const string PerfectText = "Perfect!";

    /// <summary>The first star comes this long after the panel opens, each next one this much later.</summary>
    public const float StarGap = 0.35f;

    public const float BurstSeconds = 0.5f;

    public GameManager? game;
    public EndGamePanel? panel;
    public List<UiImage> stars = new();

    /// <summary>Each star's sparks, flung out when it lights.</summary>
    public List<List<UiImage>> sparks = new();

    public UiText? reason;

    /// <summary>The "Perfect!" badge and its text.</summary>
    public SceneObject? perfectBadge;
    public UiText? perfect;
    public UiImage? candy;
    public Sprite? wholeCandy;
    public Sprite? crackedCandy;

    private bool shown;
    private int earned;
    private int lit;
    private double openedAt;

    /// <summary>The stars the open panel gives (0 on a loss), whether or not all have come in yet.</summary>
    public int Earned => shown ? earned : 0;

    /// <summary>Stars lit so far.</summary>
    public int Lit => lit;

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
        if (game is null || panel is null) return;
        if (!shown) Fill();
        Animate((float)(Clock.Time - openedAt));
    }

    private void Fill()
    {
        shown = true;
        openedAt = Clock.Time;
        lit = 0;
        var won = panel!.nextButton is { Active: true };
        var manager = game!.currentLevel?.Get<SugarManager>();
        var payoff = game.currentLevel?.Get<LevelPayoff>();
        var carved = manager is not null && payoff is not null && manager.score > manager.winScore;
        // a level won by a test key or a rewarded skip has no carve to rate: one star
        earned = !won ? 0 : carved ? StarRating.Of(manager!, payoff!) : 1;
        // the gallery keeps the best stars of every shape carved out
        if (carved && won && DataManager.Instance is { playerData: not null } data) data.SetBestStars(LevelCatalog.IndexOf(game.currentLevel), earned);
        for (var i = 0; i < stars.Count; i++)
        {
            stars[i].Owner.Active = won;
            stars[i].colour = Dim;
            stars[i].Owner.Rect().LocalScale = Vector3.One;
        }
        foreach (var set in sparks)
            foreach (var spark in set) spark.Owner.Active = false;
        if (perfectBadge is not null) perfectBadge.Active = false;
        if (reason is not null)
        {
            reason.Owner.Active = !won;
            reason.text = payoff is { MiddlesFallen: > 0 } ? InsideBroke : TooLittle;
        }
        if (candy is not null) candy.sprite = won ? wholeCandy : crackedCandy;
        if (perfect is not null && won && manager is not null && payoff is not null && StarRating.Perfect(manager, payoff)) perfect.text = PerfectText;
        else if (perfect is not null) perfect.text = "";
    }

    private static Colour Dim => CandyPalette.Lip.WithAlpha(0.35f);

    private void Animate(float t)
    {
        for (var i = 0; i < earned && i < stars.Count; i++)
        {
            var since = t - StarGap * (i + 1);
            if (since < 0f) break;
            if (i >= lit)
            {
                lit = i + 1;
                stars[i].colour = CandyPalette.Caramel;
                SoundBank.Of(World).Play(SoundCues.Tap, 0.9f, 1.15f + 0.15f * i);
                if (i < sparks.Count)
                    foreach (var spark in sparks[i]) spark.Owner.Active = true;
            }
            // a pop: swells a little past full size and settles
            var pop = since < 0.25f ? 1f + 0.35f * MathF.Sin(since / 0.25f * MathF.PI) : 1f;
            stars[i].Owner.Rect().LocalScale = new Vector3(pop, pop, 1f);
            if (i < sparks.Count) Burst(sparks[i], since);
        }
        if (perfectBadge is not null && perfect is { text.Length: > 0 } && t >= StarGap * (earned + 1) && !perfectBadge.Active) perfectBadge.Active = true;
    }

    private static void Burst(List<UiImage> set, float since)
    {
        var k = since / BurstSeconds;
        for (var j = 0; j < set.Count; j++)
        {
            var spark = set[j];
            if (k >= 1f)
            {
                spark.Owner.Active = false;
                continue;
            }
            var a = 2f * MathF.PI * j / set.Count + 0.3f;
            var reach = 40f + 70f * k;
            spark.Owner.Rect().AnchoredPosition = new Vector2(MathF.Cos(a), MathF.Sin(a)) * reach;
            spark.colour = CandyPalette.Caramel.WithAlpha(1f - k);
        }
    }
}
