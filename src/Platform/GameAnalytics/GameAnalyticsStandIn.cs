using Engine.Core;
using Platform.Common;

namespace Platform.GameAnalytics;

/// <summary>
/// The game analytics SDK of a desktop run: it records its events and forwards them to the
/// stand-in server. Events before <see cref="Initialize"/> are dropped with a console line, as the
/// real SDK refuses them.
/// </summary>
public sealed class GameAnalyticsStandIn : IGameAnalytics
{
    private readonly World world;
    private readonly PlatformUplink? uplink;

    public GameAnalyticsStandIn(World world, PlatformUplink? uplink = null)
    {
        this.world = world;
        this.uplink = uplink;
        Journal = new Journal(world.Clock);
    }

    public Journal Journal { get; }

    public GameAnalyticsSettings Settings { get; set; } = GameAnalyticsSettings.Default();

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        Journal.Call("Initialize");
        if (IsInitialized) return;
        IsInitialized = true;
        uplink?.Add("gameAnalytics", "session start", "game key " + (Settings.GameKeyFor(AnalyticsPlatform.Android) ?? "(none)"));
    }

    public void SendDesignEvent(string eventName)
    {
        Journal.Call("SendDesignEvent", eventName);
        if (!Accepting(eventName)) return;
        uplink?.Add("gameAnalytics", "design", eventName);
    }

    public void SendProgressionEvent(ProgressionStatus status, string progression)
    {
        Journal.Call("SendProgressionEvent", (int)status, progression);
        if (!Accepting(progression)) return;
        uplink?.Add("gameAnalytics", "progression " + status.ToString().ToLowerInvariant(), progression);
    }

    private bool Accepting(string what)
    {
        if (IsInitialized) return true;
        world.Console.Warning("game analytics is not initialised; dropped " + what);
        return false;
    }
}
