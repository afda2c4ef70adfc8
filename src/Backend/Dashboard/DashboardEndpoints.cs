/*
 * Maps the dashboard's page, assets and JSON or CSV data onto the query classes. A data request
 * first passes the group's access filter, then has its query string parsed, and then goes through
 * SharedReads under a key, so that requests with equal keys can share one read. RangedAsync does
 * this for the views over a time range and RecordsAsync for raw records and their export. Each key
 * must hold every input that changes the answer, or one request would get another's data.
 */
using System.Globalization;
using Backend.Dashboard.Answers;
using Backend.Dashboard.Explorer;
using Backend.Http;
using Backend.Pages;
using Backend.Settings;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Backend.Dashboard;

/// <summary>
/// The dashboard page, its scripts (the chart library among them, served from the build, never from outside), and
/// its data API under /api/dashboard; the data asks for the token when the server listens beyond loopback.
/// </summary>
public static class DashboardEndpoints
{
    public const string DataPath = "/api/dashboard";
    public const string AssetPath = "/dashboard";

    /// <summary>
    /// Doubles as the list of what may be served: a name outside it, or in other letter case, gets
    /// 404. A new asset needs an entry here as well as its embedded page.
    /// </summary>
    private static readonly Dictionary<string, string> Assets = new(StringComparer.Ordinal)
    {
        ["dashboard.js"] = "text/javascript; charset=utf-8",
        ["dashboard.css"] = "text/css; charset=utf-8",
        ["uPlot.iife.min.js"] = "text/javascript; charset=utf-8",
        ["uPlot.min.css"] = "text/css; charset=utf-8",
    };

    /// <summary>
    /// The services used here must be registered before this is called, since the rollups are
    /// resolved at once and a missing registration throws.
    /// </summary>
    public static void MapDashboard(this IEndpointRouteBuilder app)
    {
        // the rollups are made (or worked out from an older store) at start, not on the first upload
        app.ServiceProvider.GetRequiredService<Rollups.Rollups>();

        // Mapped outside the data group, as are the assets, so the page loads without a token and
        // only its data calls can be refused.
        app.MapGet("/", (BackendSettings settings) => Results.Content(
            EmbeddedPage.Fill("dashboard.html", new Dictionary<string, string>
            {
                ["refreshMs"] = settings.DashboardRefreshMs.ToString(CultureInfo.InvariantCulture),
            }),
            "text/html; charset=utf-8"));
        app.MapGet(AssetPath + "/{file}", Results<ContentHttpResult, NotFound> (string file) =>
            Assets.TryGetValue(file, out var type) ? TypedResults.Content(EmbeddedPage.Read(file), type) : TypedResults.NotFound());

        // A null refusal means access is granted, and only then does the endpoint run. The filter
        // covers what is mapped on this group; a data route mapped on app instead would skip it.
        var data = app.MapGroup(DataPath).AddEndpointFilter(async (context, next) =>
            context.HttpContext.RequestServices.GetRequiredService<DashboardAccess>().Refusal(context.HttpContext) ?? await next(context));

        // the moment of a live answer is taken when its read starts, after every request that shares it came
        data.MapGet("", async (DashboardQueries queries, SharedReads shared, TimeProvider clock) =>
            TypedResults.Ok(await shared.ReadAsync("live", () => queries.LiveAsync(clock.GetUtcNow()))));
        data.MapGet("/options", async (DashboardQueries queries, SharedReads shared) => TypedResults.Ok(await shared.ReadAsync("options", queries.OptionsAsync)));
        data.MapGet("/overview", (HttpRequest request, DashboardQueries queries, SharedReads shared, TimeProvider clock) =>
            RangedAsync(request, clock, shared, "overview", queries.OverviewAsync));
        data.MapGet("/breakdowns", (HttpRequest request, DashboardQueries queries, SharedReads shared, TimeProvider clock) =>
            RangedAsync(request, clock, shared, "breakdowns", queries.BreakdownsAsync));
        data.MapGet("/funnel", (HttpRequest request, DashboardQueries queries, SharedReads shared, TimeProvider clock) =>
            RangedAsync(request, clock, shared, "funnel", queries.FunnelAsync));
        // The present time is taken inside the delegate, when the read runs, and is not part of
        // the key. It decides which cohort days are over.
        data.MapGet("/retention", (HttpRequest request, DashboardQueries queries, SharedReads shared, TimeProvider clock) =>
            RangedAsync(request, clock, shared, "retention", (range, filter) => queries.RetentionAsync(range, filter, clock.GetUtcNow())));
        // The order of the arms matters: a page gives 200, an error without a page gives 400, and
        // neither of them means that the explorer knows no such kind, which gives 404.
        data.MapGet("/records/{kind}", async Task<Results<Ok<RecordPage>, BadRequest<ErrorAnswer>, NotFound<ErrorAnswer>>> (string kind, HttpRequest request, RecordExplorer explorer, SharedReads shared) =>
            await RecordsAsync(kind, request, explorer, shared, csv: false) switch
            {
                ({ } page, _, _) => TypedResults.Ok(page),
                (null, _, { } error) => TypedResults.BadRequest(error),
                _ => TypedResults.NotFound(UnknownKind(kind)),
            });
        // An export is one page as well, with the same cursor and limit as the JSON route: 50 rows
        // unless limit says otherwise.
        data.MapGet("/export/{kind}", async Task<Results<FileContentHttpResult, BadRequest<ErrorAnswer>, NotFound<ErrorAnswer>>> (string kind, HttpRequest request, HttpResponse response, RecordExplorer explorer, SharedReads shared) =>
        {
            switch (await RecordsAsync(kind, request, explorer, shared, csv: true))
            {
                case ({ } page, { } text, _):
                    // The file name comes from the page's own Kind, not from the text in the URL.
                    response.Headers.ContentDisposition = $"attachment; filename=\"{page.Kind}.csv\"";
                    // Requests that share a read send the same array, so it must not be changed
                    // after encoding.
                    return TypedResults.Bytes(text, "text/csv; charset=utf-8");
                case (null, _, { } error):
                    return TypedResults.BadRequest(error);
                default:
                    return TypedResults.NotFound(UnknownKind(kind));
            }
        });
        // The tag in the key keeps a device id apart from the plain "live" and "options" keys.
        data.MapGet("/device/{device}", async (string device, DeviceTimeline timeline, SharedReads shared) =>
            TypedResults.Ok(await shared.ReadAsync(("device", device), () => timeline.ForAsync(device))));
    }

    private static ErrorAnswer UnknownKind(string kind) =>
        new($"No records are named {kind}; the kinds are {string.Join(", ", RecordExplorer.KindNames)}.");

    /// <summary>
    /// Parses range and filter, then answers through a shared read. The time is read once, so both
    /// ends of a relative range rest on the same moment.
    /// </summary>
    private static async Task<Results<Ok<T>, BadRequest<ErrorAnswer>>> RangedAsync<T>(HttpRequest request, TimeProvider clock, SharedReads shared, string view,
        Func<DashboardRange, DashboardFilter, Task<T>> answer)
    {
        var range = DashboardRange.Parse(request, clock.GetUtcNow(), out var error);
        if (range is null) return TypedResults.BadRequest(new ErrorAnswer(error!));
        // the range is cut to whole buckets, so requests of the same minute ask the same
        var filter = DashboardFilter.From(request);
        // The view name is part of the key because several views take the same range and filter
        // but return different types.
        return TypedResults.Ok(await shared.ReadAsync((view, range, filter), () => answer(range, filter)));
    }

    /// <param name="csv">Also the page as CSV, written and encoded once for every request that shares the read.</param>
    private static async Task<(RecordPage? Page, byte[]? Csv, ErrorAnswer? Error)> RecordsAsync(string kind, HttpRequest request, RecordExplorer explorer, SharedReads shared, bool csv)
    {
        var query = request.Query;
        long? before = null;
        if (query["before"].ToString() is { Length: > 0 } cursor)
        {
            // NumberStyles.None takes digits only, so "-5", "+5" and " 5" are refused, as is a
            // number too large for a long.
            if (!long.TryParse(cursor, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return (null, null, new ErrorAnswer("before must be a cursor the API gave."));
            before = id;
        }
        var limit = 50;
        // An absent or empty limit keeps 50. Otherwise TryParse overwrites it, and 0 or anything
        // above MaxPage is refused, not clamped.
        if (query["limit"].ToString() is { Length: > 0 } limitText
            && (!int.TryParse(limitText, NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit is < 1 or > RecordExplorer.MaxPage))
        {
            return (null, null, new ErrorAnswer($"limit must be 1 to {RecordExplorer.MaxPage}."));
        }
        // An empty value counts as absent, so "?device=" filters nothing.
        string? Text(string name) => query[name].ToString() is { Length: > 0 } v ? v : null;
        var (filter, device, name) = (DashboardFilter.From(request), Text("device"), Text("name"));
        // The first part keeps exports and JSON pages apart. If they shared a read, an export
        // could receive a page without its CSV bytes and would answer 404 for a kind that exists.
        var (page, text) = await shared.ReadAsync((csv ? "export" : "records", kind, filter, device, name, before, limit), async () =>
        {
            var page = await explorer.PageAsync(kind, filter, device, name, before, limit);
            return (page, csv && page is not null ? System.Text.Encoding.UTF8.GetBytes(CsvText.Write(page.Columns, page.Rows)) : null);
        });
        // The page may still be null here, without an error, which callers read as an unknown
        // kind. Cursor and limit were checked earlier, so a bad cursor on an unknown kind gives
        // 400, not 404.
        return (page, text, null);
    }
}
