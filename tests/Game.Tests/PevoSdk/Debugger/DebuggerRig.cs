using System.Numerics;
using Engine.Core;
using Engine.UI;
using PevoSdk;
using Platform.Mediation;
using Platform.Settings;

namespace Game.Tests.PevoSdk.Debugger;

/// <summary>
/// The SDK's start-up on a tester's device (consent stored, the mediation SDK quick), run until the
/// game scene is open and the debugger has had its first frames. Screen 540 x 960.
/// </summary>
internal sealed class DebuggerRig : IDisposable
{
    public const string Tester = "209a89fc1cadfc38a926692b0315ad08eececcc5";

    /// <param name="before">Runs once the outside SDKs are registered, before scene 0 opens.</param>
    /// <param name="settleSeconds">Seconds run after the start-up has opened its scene.</param>
    public DebuggerRig(ConfigData? config = null, PlatformSettings? platform = null, string id = Tester, int afterStartup = 1,
        string? server = null, Action<World>? before = null, double settleSeconds = 2.5)
    {
        var settings = (platform ?? Quick) with { AttributionAdvertisingId = id };
        Boot = new BootstrapRig(config, server: server, platform: settings).WithStoredConsent();
        // the remote configuration's worker-thread steps and the web requests land on the next frame, every run
        Host.WaitForOutsideWork = true;
        World.SetService(new StartupSettings { SceneAfterStartup = afterStartup });
        before?.Invoke(World);
        Boot.Open();
        Assert.True(Host.Until(() => World.ActiveScene.Index == afterStartup, 900), "the start-up did not end");
        // the advertising id answers a little later; a tester's pages then fold on their first frames
        Host.Seconds(settleSeconds);
    }

    /// <summary>The mediation SDK answers at once and loads in 0.2 s.</summary>
    public static PlatformSettings Quick => new() { MediationInitSeconds = 0, MediationLoadSeconds = 0.2 };

    public BootstrapRig Boot { get; }

    public World World => Boot.World;

    public Engine.Hosting.HeadlessHost Host => Boot.Host;

    public PevoCore Core => PevoCore.instance!;

    public global::PevoSdk.Debugger Debugger => World.FindFirst<global::PevoSdk.Debugger>() ?? throw new InvalidOperationException("no debugger");

    public SceneObject OpenButton => Debugger.openButton!.Owner;

    public RectNode Content => Debugger.layoutGroup!.Owner.Rect();

    public RectNode Viewport => World.FindFirst<SDScroller>()!.Owner.Rect();

    public T Page<T>() where T : DebuggerElement => World.FindFirst<T>() ?? throw new InvalidOperationException("no page " + typeof(T).Name);

    public AdMediationStandIn Mediation => World.GetService<AdMediationStandIn>()!;

    public bool BannerOnScreen => Mediation.Banners.Any(b => b.OnScreen);

    public Vector2 Centre(SceneObject o) => o.Rect().ScreenRect.Center;

    /// <summary>Presses at a point, keeps the pointer down for <paramref name="heldFrames"/> frames, then releases it there.</summary>
    public void Hold(Vector2 at, int heldFrames)
    {
        Host.PressPointer(at.X, at.Y);
        Host.Frames(heldFrames);
        Host.ReleasePointer(at.X, at.Y);
        Host.Frame();
    }

    /// <summary>Drags from a point to another over <paramref name="steps"/> frames after a hold of 10 frames, then releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 30, int settle = 60)
    {
        Host.PressPointer(from.X, from.Y);
        Host.Frames(10);
        for (var i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Host.MovePointer(p.X, p.Y);
            Host.Frame();
        }
        Host.Frames(settle);
        Host.ReleasePointer(to.X, to.Y);
        Host.Frame();
    }

    /// <summary>A quick tap on the open button, then frames until the panel has unfolded.</summary>
    public void OpenPanel()
    {
        Hold(Centre(OpenButton), 2);
        Assert.True(Host.Until(() => Debugger.CurrentStage == global::PevoSdk.Debugger.Stage.IsOpen, 300), "the panel did not unfold");
    }

    /// <summary>A quick tap on a page's header, then frames until its fold or unfold has ended.</summary>
    public void TogglePage(DebuggerElement page)
    {
        Hold(Centre(page.coreButton!.Owner), 2);
        Assert.True(Host.Until(() => page.CurrentStage is DebuggerElement.Stage.IsOpen or DebuggerElement.Stage.IsClose, 300));
    }

    public void Dispose() => Boot.Dispose();
}
