/*
 * Drives the ad's closing screen on players, textures and ad data that PevoAds prepared
 * beforehand. Init must run first: it takes those over and finds the button and its parts, which
 * the later calls use through null checks. Show then starts the video and one long-running
 * sequence that scales the button's background and shadow, and after each pulse starts a short
 * sequence per spawn point that moves, fades and destroys one spark. Clicks reach whoever
 * registered through the stored callback.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Sequences;
using Engine.UI;
using Engine.Video;

namespace PevoSdk.Ads;

/// <summary>
/// The ad's last screen: the looping end-card video (always silent), the game's name and icon,
/// and an install button that pulses and throws off sparks from its spawn points.
/// </summary>
public class EndCard : Element
{
    /// <summary>
    /// PevoAds makes the prepared texture with this side too, so the fallback made in Init has the
    /// same size.
    /// </summary>
    public const int TextureSide = 1080;

    private const float BackgroundPulse = 1.15f;
    private const float ShadowPulse = 1.5f;
    /// <summary>
    /// Both speeds are progress per second: growing takes 1 / 1.3, about 0.77 s, shrinking 1 / 10 =
    /// 0.1 s.
    /// </summary>
    private const float GrowSpeed = 1.3f;
    private const float ShrinkSpeed = 10f;
    private const float ParticleLife = 1.2f;

    public UiRawImage? card;
    public UiText? gameName;
    public UiImage? iconImage;
    public Placement? particleSample;
    private VideoPlayer? cardPlayer;
    private UiButton? button;
    private Placement? buttonShadow;
    private Placement? buttonBackground;
    private Placement? fxHolder;
    private Action? callback;

    public override void Init()
    {
        base.Init();
        // The prepared texture is handed out once and may already hold the first picture; a new
        // one is made only when there is none to take.
        var texture = PevoAds.TakePreparedTexture(endCard: true) ?? new PixelTexture(TextureSide, TextureSide) { Name = "promo end card" };
        cardPlayer = PevoAds.GetEndCardPlayer();
        if (cardPlayer is not null)
        {
            cardPlayer.outputTexture = texture;
            cardPlayer.SetTrackMuted(0, true);
        }
        card?.texture = texture;
        gameName?.text = PevoAds.GetAdData()?.gameName ?? "";
        iconImage?.sprite = PevoAds.GetIcon();
        button = GetInSubtree<UiButton>(includeInactive: true);
        var parts = button?.Owner.Children;
        // The parts are told apart by child order alone. With fewer than three children all stay
        // null, and the pulse loop runs without scaling or sparks.
        if (parts is { Count: >= 3 })
        {
            fxHolder = parts[0].Placement;
            buttonShadow = parts[1].Placement;
            buttonBackground = parts[2].Placement;
        }
    }

    public override void Show(float delay)
    {
        // Goes before the pulse sequence, which ends for good on finding alpha 0; a delay of 0
        // sets alpha to 1 here.
        base.Show(delay);
        cardPlayer?.Play();
        StartSequence(InstallScaleAnimation());
    }

    public void AddClickEvent(Action action)
    {
        callback = action;
        button?.onClick.AddListener(ClickEvent);
    }

    public void ClickEvent() => callback?.Invoke();

    public IEnumerator<Wait> InstallScaleAnimation()
    {
        var rest = Vector3.One;
        var background = new Vector3(BackgroundPulse);
        var shadow = new Vector3(ShadowPulse);
        // a hidden end card stops pulsing at its next check
        while (canvasGroup is not null && canvasGroup.alpha != 0f)
        {
            var p = 0f;
            while (p < 1f)
            {
                p += GrowSpeed * Clock.FrameTime;
                Pulse(rest, background, rest, shadow, p);
                yield return Wait.NextFrame;
            }
            yield return Wait.RealSeconds(0.13);
            p = 0f;
            while (true)
            {
                p += ShrinkSpeed * Clock.FrameTime;
                Pulse(background, rest, shadow, rest, p);
                // Leaves before the wait, so the sparks start in the same frame the button is back
                // at rest.
                if (p >= 1f) break;
                yield return Wait.NextFrame;
            }
            if (fxHolder is not null)
                foreach (var point in fxHolder.Owner.Children.ToArray())
                    StartSequence(ParticleMovement(point.Placement, ParticleLife));
            yield return Wait.RealSeconds(1.5);
        }
    }

    public IEnumerator<Wait> ParticleMovement(Placement parent, float lifeTime)
    {
        if (particleSample is null) yield break;
        var copy = World.CopyTemplate(particleSample.Owner, parent.Owner);
        copy.Active = true;
        copy.Placement.LocalScale *= World.Random.Range(0.4f, 1.0f);
        var image = copy.Get<UiImage>();
        var elapsed = 0f;
        var speed = World.Random.Range(50f, 100f);
        while (elapsed < lifeTime)
        {
            var dt = Clock.FrameTime;
            elapsed += dt;
            // Frame-time steps make the distance independent of frame rate: 50 to 100 units per
            // second over 1.2 s is roughly 60 to 120 units.
            copy.Placement.Position += copy.Placement.Up * (speed * dt);
            image?.Alpha = (lifeTime - elapsed) / lifeTime;
            yield return Wait.NextFrame;
        }
        copy.Destroy();
    }

    private void Pulse(Vector3 backgroundFrom, Vector3 backgroundTo, Vector3 shadowFrom, Vector3 shadowTo, float p)
    {
        // The last step usually overshoots 1; clamped, it lands exactly on the target scale.
        // Growing at p = 0.5 gives background 1.075 and shadow 1.25.
        var t = Math.Clamp(p, 0f, 1f);
        buttonBackground?.LocalScale = Vector3.Lerp(backgroundFrom, backgroundTo, t);
        buttonShadow?.LocalScale = Vector3.Lerp(shadowFrom, shadowTo, t);
    }

    // what the tests read of the end card
    internal Placement? ButtonBackground => buttonBackground;

    internal Placement? FxHolder => fxHolder;
}
