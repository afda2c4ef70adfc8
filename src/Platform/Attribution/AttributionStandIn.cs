/*
 * Records each call in the journal, then passes sessions, events and subscriptions to the uplink
 * if there is one. Config doubles as the started flag: until Start sets it, events wait in early,
 * and Start empties that list after reporting the session. Advertising-id answers go through the
 * world's shared PlatformScheduler, so they arrive in a later run of it rather than inside the
 * request.
 */
using System.Globalization;
using Engine.Core;
using Platform.Common;
using Platform.Settings;

namespace Platform.Attribution;

/// <summary>
/// The attribution SDK of a desktop run: it keeps what it was told, forwards its events to the
/// stand-in server's traffic log, and answers the advertising-identifier request after a latency.
/// Events tracked before <see cref="Start"/> are kept and sent once it starts, as the real SDK does.
/// </summary>
public sealed class AttributionStandIn : IAttribution
{
    private readonly PlatformScheduler scheduler;
    private readonly PlatformUplink? uplink;
    private readonly List<AttributionEvent> early = new();

    public AttributionStandIn(World world, PlatformSettings settings, PlatformUplink? uplink = null)
    {
        Settings = settings;
        this.uplink = uplink;
        scheduler = PlatformScheduler.Of(world);
        Journal = new Journal(world.Clock);
    }

    public PlatformSettings Settings { get; set; }

    public Journal Journal { get; }

    public AttributionConfig? Config { get; private set; }

    public bool IsStarted => Config is not null;

    /// <summary>Events and subscriptions tracked so far, in order.</summary>
    public List<AttributionEvent> Events { get; } = new();

    public List<StoreSubscription> Subscriptions { get; } = new();

    public void Start(AttributionConfig config)
    {
        Journal.Call("Start", config.AppToken, config.Environment.ToString(), config.AllowSuppressLogLevel, config.LogLevel.ToString(),
            config.SendInBackground, config.EventBufferingEnabled, config.LaunchDeferredDeeplink);
        // A repeated Start is journaled but changes nothing else: the first configuration stays,
        // and neither the session nor the early events are sent twice.
        if (Config is not null) return;
        Config = config;
        uplink?.Add("attribution", "session", $"app token {config.AppToken} ({config.Environment})");
        // Runs after the session line and in tracking order, so the log shows the session before
        // its events.
        foreach (var e in early) Send(e);
        early.Clear();
    }

    public void TrackEvent(AttributionEvent attributionEvent)
    {
        Journal.Call("TrackEvent", attributionEvent.EventToken, attributionEvent.Revenue, attributionEvent.Currency, attributionEvent.TransactionId);
        Events.Add(attributionEvent);
        if (IsStarted) Send(attributionEvent);
        else early.Add(attributionEvent);
    }

    public void TrackStoreSubscription(StoreSubscription subscription)
    {
        Journal.Call("TrackStoreSubscription", subscription.Price, subscription.Currency, subscription.ProductId, subscription.OrderId,
            subscription.Signature, subscription.PurchaseToken, subscription.PurchaseTime);
        Subscriptions.Add(subscription);
        // Parsed culture-free, so "4.99" gives 4.99 everywhere; text that does not parse, such as
        // "1,299.00" with its group separator, is sent with no price rather than 0.
        double? price = double.TryParse(subscription.Price, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) ? p : null;
        // Goes out at once, started or not, unlike events.
        uplink?.Add("attribution", "subscription", $"product {subscription.ProductId} order {subscription.OrderId}", price, subscription.Currency);
    }

    public void RequestAdvertisingId(Action<string> callback)
    {
        Journal.Call("RequestAdvertisingId");
        // Read at the request, so a later change of Settings does not alter an answer already on
        // its way.
        var id = Settings.AttributionAdvertisingId;
        scheduler.After(Settings.AttributionIdSeconds, () =>
        {
            Journal.Event("AdvertisingId", id);
            callback(id);
        });
    }

    private void Send(AttributionEvent e)
    {
        // An event without a token still leaves a readable line, "token (empty)".
        var detail = "token " + (e.EventToken.Length == 0 ? "(empty)" : e.EventToken);
        if (e.TransactionId.Length > 0) detail += " transaction " + e.TransactionId;
        uplink?.Add("attribution", "event", detail, e.Revenue, e.Currency);
    }
}
