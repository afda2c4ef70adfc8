using Engine.Core;
using Engine.Tweens;
using Engine.UI;

namespace Game.Content.Ui;

/// <summary>
/// A warm cover over the whole screen when one level replaces another (Next, Retry, a skip): it is
/// up on the frame the new copy arrives, so the old disc never turns into the new one in plain
/// sight, and it lifts in game time, so behind an interstitial it waits for the ad to close. The
/// first level comes in from the loading screen and gets no cover. It takes no taps.
/// </summary>
public sealed class LevelCurtain : Component
{
    public const float LiftSeconds = 0.5f;

    public GameManager? game;
    public UiImage? image;

    private SceneObject? level;
    private float elapsed = LiftSeconds;

    public float Alpha => image?.colour.a ?? 0f;

    protected override void OnFrame()
    {
        if (game is null || image is null) return;
        var now = game.currentLevel;
        if (!ReferenceEquals(now, level))
        {
            if (level is not null && now is not null) elapsed = 0f;
            level = now;
        }
        else
        {
            elapsed = MathF.Min(LiftSeconds, elapsed + Clock.FrameTime);
        }
        var alpha = 1f - Easing.Apply(Ease.InSine, elapsed / LiftSeconds);
        image.colour = image.colour.WithAlpha(alpha);
    }
}
