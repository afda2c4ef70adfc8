using System.Globalization;
using Backend.Pages;
using Backend.Settings;
using Backend.Storage;

namespace Backend.Dashboard;

public static class DashboardEndpoints
{
    public const string DataPath = "/api/dashboard";

    /// <summary>The answer is one bounded page: this many of the latest records of each kind, long values shortened.</summary>
    private const int Latest = 20;

    public static void MapDashboard(this IEndpointRouteBuilder app)
    {
        app.MapGet("/", (BackendSettings settings) => Results.Content(
            EmbeddedPage.Fill("dashboard.html", new Dictionary<string, string>
            {
                ["refreshMs"] = settings.DashboardRefreshMs.ToString(CultureInfo.InvariantCulture),
            }),
            "text/html; charset=utf-8"));

        app.MapGet(DataPath, (IBackendStore store, IEventStore events, IAdActivityStore activity, IPlatformTrafficStore traffic) =>
            TypedResults.Ok(new DashboardSnapshot(
                store.Counts(),
                events.LatestEvents(Latest, Read).Select(Short).ToList(),
                events.LatestRevenue(Latest, Read).Select(Short).ToList(),
                activity.LatestHits(StoredTrackerHit.Impression, Latest, Read).Select(Short).ToList(),
                activity.LatestHits(StoredTrackerHit.Click, Latest, Read).Select(Short).ToList(),
                activity.LatestRequests(Latest, Read).Select(Short).ToList(),
                traffic.Counts(),
                traffic.Latest(Latest).Select(Short).ToList())));
    }

    // one character more than is shown, so a value that was longer is seen to be
    private const int Read = StoredText.ShownChars + 1;

    private static string S(string value) => StoredText.Shorten(value);

    private static StoredGameEvent Short(StoredGameEvent e) => e with
    {
        TimeOfSend = S(e.TimeOfSend),
        AppVersion = S(e.AppVersion),
        BundleId = S(e.BundleId),
        EventTime = S(e.EventTime),
        GameEventName = S(e.GameEventName),
        GameEventValue = S(e.GameEventValue),
        TrackerUserIdfa = S(e.TrackerUserIdfa),
        TrackerUserIdfv = S(e.TrackerUserIdfv),
        TrackerUserPlatform = S(e.TrackerUserPlatform),
        Location = S(e.Location),
    };

    private static StoredRevenueEvent Short(StoredRevenueEvent e) => e with
    {
        TimeOfSend = S(e.TimeOfSend),
        AppVersion = S(e.AppVersion),
        BundleId = S(e.BundleId),
        EventTime = S(e.EventTime),
        NetworkName = S(e.NetworkName),
        Placement = S(e.Placement),
        TrackerUserIdfa = S(e.TrackerUserIdfa),
        TrackerUserIdfv = S(e.TrackerUserIdfv),
        TrackerUserPlatform = S(e.TrackerUserPlatform),
        Location = S(e.Location),
    };

    private static StoredTrackerHit Short(StoredTrackerHit h) => h with
    {
        AppBundleId = S(h.AppBundleId),
        AdFormat = S(h.AdFormat),
        Creatives = S(h.Creatives),
    };

    private static StoredAdRequest Short(StoredAdRequest r) => r with { BundleId = S(r.BundleId), Language = S(r.Language) };

    private static StoredTraffic Short(StoredTraffic t) => t with { Detail = S(t.Detail), Name = S(t.Name), App = S(t.App) };
}
