using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Particles;
using Engine.Rendering;
using Engine.Tweens;
using Engine.UI;

namespace Game.Content.Demo;

/// <summary>
/// Runs the demo scene: switches between its cameras (the button, the C key, and by itself every
/// <see cref="cameraSeconds"/>), knocks a piece loose every <see cref="knockSeconds"/> and on the
/// drop button, fades the video panel in and out, and fires the confetti and the landing sparks.
/// </summary>
public sealed class DemoController : Component
{
    /// <summary>The camera objects, each tagged as the main camera; exactly one is active.</summary>
    public List<SceneObject> cameras = new();

    /// <summary>What the caption calls each camera.</summary>
    public List<string> cameraNames = new();

    /// <summary>The pieces that may be knocked loose (the outer ring: they land clear of the others).</summary>
    public List<DemoPiece> pieces = new();

    /// <summary>The static table the pieces land on.</summary>
    public SceneObject? table;

    public CanvasGroup? fadePanel;

    public UiText? cameraLabel;

    public List<ParticleEmitter> confetti = new();

    public ParticleEmitter? sparks;

    /// <summary>Seconds between automatic camera switches; 0 turns them off.</summary>
    public float cameraSeconds = 5f;

    /// <summary>Seconds between automatic knocks; 0 turns them off.</summary>
    public float knockSeconds = 2.2f;

    /// <summary>Automatic knocks wait while this many pieces are off their slots.</summary>
    public int maxAway = 3;

    public float fadeSeconds = 0.45f;

    /// <summary>The scene's light settings, in force while the controller runs.</summary>
    public SceneLighting? lighting;

    private SceneLighting? lightingBefore;

    private float cameraTimer;
    private float knockTimer;
    private Tween? fade;

    public int ActiveCamera { get; private set; }

    /// <summary>The video panel is shown, or fading in.</summary>
    public bool PanelShown { get; private set; } = true;

    /// <summary>The piece the last knock or drop let loose.</summary>
    public DemoPiece? LastDropped { get; private set; }

    public void SwitchCamera()
    {
        if (cameras.Count == 0) return;
        ShowCamera((ActiveCamera + 1) % cameras.Count);
        cameraTimer = 0f;
    }

    /// <summary>Knocks a random piece in its slot loose; null when every piece is off its slot.</summary>
    public DemoPiece? DropPiece()
    {
        var home = pieces.Where(p => p.IsLive() && p.State == DemoPieceState.Home).ToList();
        if (home.Count == 0) return null;
        var piece = home[World.Random.Range(0, home.Count)];
        var at = piece.Placement.Position;
        var outward = new Vector3(at.X, 0f, at.Z);
        outward = outward.LengthSquared() > 1e-6f ? Vector3.Normalize(outward) : Vector3.UnitX;
        var side = Vector3.Cross(Vector3.UnitY, outward);
        var impulse = outward * World.Random.Range(0.9f, 1.3f) + Vector3.UnitY * World.Random.Range(4f, 4.8f);
        // off-centre, so it tumbles on the way
        var offset = side * World.Random.Range(-0.18f, 0.18f) + outward * 0.1f;
        if (!piece.KnockLoose(impulse, offset)) return null;
        LastDropped = piece;
        knockTimer = 0f;
        return piece;
    }

    public void ToggleFade()
    {
        if (fadePanel is null) return;
        PanelShown = !PanelShown;
        var group = fadePanel;
        // a hidden panel takes no taps; a shown one takes them at once, while it fades in
        group.interactable = PanelShown;
        group.blocksPointerHits = PanelShown;
        fade?.Kill();
        fade = World.Tweens.Float(group.Owner, () => group.alpha, a => group.alpha = a, PanelShown ? 1f : 0f, fadeSeconds, Ease.InOutQuad);
    }

    public void Confetti()
    {
        foreach (var emitter in confetti)
        {
            if (!emitter.IsLive()) continue;
            emitter.Stop();
            emitter.Play();
        }
    }

    /// <summary>A burst of sparks where a falling piece hit the table.</summary>
    public void SparksAt(Vector3 point)
    {
        if (!sparks.IsLive()) return;
        sparks!.Placement.Position = point + new Vector3(0f, 0.02f, 0f);
        sparks.Stop();
        sparks.Play();
    }

    // button listeners: clicks want methods that return nothing
    public void OnSwitchPressed() => SwitchCamera();

    public void OnDropPressed() => DropPiece();

    public void OnFadePressed() => ToggleFade();

    public void OnConfettiPressed() => Confetti();

    protected override void OnCreated()
    {
        ShowCamera(0);
        // the first knock comes soon after the start
        knockTimer = knockSeconds * 0.7f;
    }

    protected override void OnEnabled()
    {
        if (lighting is null) return;
        lightingBefore = World.GetService<SceneLighting>();
        World.SetService(lighting);
    }

    // the settings are world-wide: the next scene gets back what was there before
    protected override void OnDisabled()
    {
        if (lighting is not null && World.GetService<SceneLighting>() == lighting) World.SetService(lightingBefore ?? new SceneLighting());
    }

    protected override void OnFrame()
    {
        if (Input.KeyWentDown(Key.C)) SwitchCamera();
        var dt = Clock.FrameTime;
        if (cameraSeconds > 0f)
        {
            cameraTimer += dt;
            if (cameraTimer >= cameraSeconds) SwitchCamera();
        }
        if (knockSeconds > 0f)
        {
            knockTimer += dt;
            if (knockTimer >= knockSeconds)
            {
                knockTimer = 0f;
                var away = pieces.Count(p => p.IsLive() && p.State != DemoPieceState.Home);
                if (away < maxAway) DropPiece();
            }
        }
    }

    private void ShowCamera(int index)
    {
        ActiveCamera = index;
        for (var i = 0; i < cameras.Count; i++)
            if (cameras[i].IsLive()) cameras[i].Active = i == index;
        if (cameraLabel.IsLive())
            cameraLabel!.text = (index < cameraNames.Count ? cameraNames[index] : $"Camera {index + 1}") + "  \u00B7  C to switch";
    }
}
