using System.Globalization;
using Backend.Pages;
using Backend.Settings;
using Backend.Storage;

namespace Backend.Dashboard;

public static class DashboardEndpoints
{
    public const string DataPath = "/api/dashboard";
    private const int Latest = 20;

    public static void MapDashboard(this IEndpointRouteBuilder app)
    {
        app.MapGet("/", (BackendSettings settings) => Results.Content(
            EmbeddedPage.Fill("dashboard.html", new Dictionary<string, string>
            {
                ["refreshMs"] = settings.DashboardRefreshMs.ToString(CultureInfo.InvariantCulture),
            }),
            "text/html; charset=utf-8"));

        app.MapGet(DataPath, (BackendDatabase database, EventStore events, AdActivityStore activity, PlatformTrafficStore traffic) =>
            TypedResults.Ok(new DashboardSnapshot(
                database.Counts(),
                events.LatestEvents(Latest),
                events.LatestRevenue(Latest),
                activity.LatestHits(StoredTrackerHit.Impression, Latest),
                activity.LatestHits(StoredTrackerHit.Click, Latest),
                activity.LatestRequests(Latest),
                traffic.Counts(),
                traffic.Latest(Latest))));
    }
}
