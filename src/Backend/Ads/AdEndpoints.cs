/*
 * Offers one promoted game per form post and serves the links that its answer carries. GetAd lets
 * AdPicker choose, records the request whether or not a game fits, and has Describe build absolute
 * links to the media, click and impression routes mapped here. A tracker call is recorded only
 * when the catalogue knows its game id, and a click then redirects to that game's store page. The
 * path constants serve both the route table and the links, so a changed constant moves both
 * together.
 */
using Backend.Faults;
using Backend.Hosting;
using Backend.Http;
using Backend.Pages;
using Backend.Settings;
using Backend.Storage;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Primitives;
using Microsoft.AspNetCore.StaticFiles;

namespace Backend.Ads;

/// <summary>The ad endpoint, the media it names, the impression and click trackers, and the little store pages clicks lead to.</summary>
public static class AdEndpoints
{
    public const string GetAdPath = "/api/PevoAds/GetAd";
    public const string ImpressionPath = "/api/PevoAds/Impression";
    public const string ClickPath = "/api/PevoAds/Click";
    public const string MediaPath = "/media";
    public const string StorePath = "/store";

    /// <summary>
    /// One table serves all requests; the code here only looks types up in it.
    /// </summary>
    private static readonly FileExtensionContentTypeProvider ContentTypes = new();

    public static void MapAds(this IEndpointRouteBuilder app)
    {
        app.MapPost(GetAdPath, GetAd).WithMetadata(new FaultTarget(FaultTarget.Ads));
        app.MapMethods(MediaPath + "/{file}", ["GET", "HEAD"], Media).WithMetadata(new FaultTarget(FaultTarget.Media));
        // All four segments are required, in the order Describe writes them. A URL with an empty
        // segment matches no route, so it is never recorded.
        app.MapGet(ImpressionPath + "/{gameId}/{app}/{format}/{creatives}", Impression).WithMetadata(new FaultTarget(FaultTarget.Impression));
        app.MapGet(ClickPath + "/{gameId}/{app}/{format}/{creatives}", Click).WithMetadata(new FaultTarget(FaultTarget.Click));
        app.MapGet(StorePath + "/{gameId}", StorePage).WithMetadata(new FaultTarget(FaultTarget.Store));
    }

    private static async Task<IResult> GetAd(HttpContext context, AdPicker picker, IAdActivityStore activity,
        BackendSettings settings, PublicAddress address, TimeProvider clock, ILoggerFactory loggers)
    {
        var logger = loggers.CreateLogger("Backend.Ads");
        var request = context.Request;
        const string expected = "The ad request must be a URL-encoded form with the fields BundleId and Language.";
        // HasFormContentType also accepts multipart forms, hence the second test. It compares only
        // the start, so a trailing "; charset=utf-8" passes. The first test must stay first,
        // because it rules out a null ContentType.
        if (!request.HasFormContentType
            || !request.ContentType!.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
        {
            logger.LogWarning("Ad request refused: Content-Type {ContentType}", request.ContentType);
            return Results.BadRequest(new ErrorAnswer(expected));
        }

        // read whole up to the limit first, so an oversized body is told apart (413) from one that is not the form (400)
        var body = await BoundedBody.ReadAsync(context, settings.MaxAdRequestBytes);
        if (body.Failure is { } failure)
        {
            logger.LogWarning("Ad request refused: {Reason}", failure.Error);
            return Results.Json(failure, statusCode: body.Status);
        }

        Dictionary<string, StringValues> form;
        try
        {
            using var reader = new FormReader(new MemoryStream(body.Bytes.ToArray(), writable: false))
            {
                // Both limits are raised to the body's own, since the reader's lower defaults
                // could refuse a body that the size check let through. Min keeps the cast in
                // range: a setting of 5,000,000,000 becomes 2,147,483,647.
                ValueLengthLimit = (int)Math.Min(int.MaxValue, settings.MaxAdRequestBytes),
                KeyLengthLimit = (int)Math.Min(int.MaxValue, settings.MaxAdRequestBytes),
            };
            form = await reader.ReadFormAsync(context.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or OperationCanceledException)
        {
            logger.LogWarning("Ad request refused: {Reason}", e.Message);
            return Results.BadRequest(new ErrorAnswer(expected + " " + e.Message));
        }

        // Only presence is tested, so an empty value goes on to the picker. A field sent twice
        // reaches it joined by a comma: "a" and "b" become "a,b".
        if (!form.TryGetValue("BundleId", out var bundleId) || !form.TryGetValue("Language", out var language))
        {
            logger.LogWarning("Ad request refused: the form has {Fields}", string.Join(", ", form.Keys));
            return Results.BadRequest(new ErrorAnswer(expected));
        }

        var game = picker.Pick(bundleId.ToString(), language.ToString());
        // Recorded before the null test, so a request that no game fits is stored too, with a null
        // game id.
        await activity.RecordRequestAsync(new NewAdRequest(bundleId.ToString(), language.ToString(), game?.Id), clock.GetUtcNow());
        if (game is null)
        {
            // No fitting game is a normal answer, not an error: status 200 with the JSON literal
            // null as its body.
            return Results.Text("null", "application/json");
        }
        return TypedResults.Ok(Describe(game, address.BaseUrl));
    }

    /// <summary>The ad for a game, with absolute links back to this service.</summary>
    public static AdData Describe(PromotedGame game, string baseUrl)
    {
        // Doubled braces come out as single ones: the id g1 gives "/g1/{0}/{1}/{2}". The caller
        // fills the placeholders with app, format and creatives, the order in which the tracker
        // routes read them.
        var trackerTail = $"/{game.Id}/{{0}}/{{1}}/{{2}}";
        // All nine arguments are strings given by position, so two swapped ones would still
        // compile. Keep them in the order of AdData, with the click tracker before the impression
        // tracker.
        return new AdData(
            game.GameName,
            game.CampaignName,
            $"{baseUrl}{MediaPath}/{game.Icon}",
            game.Video.Name,
            $"{baseUrl}{MediaPath}/{game.Video.File}",
            game.EndCard.Name,
            $"{baseUrl}{MediaPath}/{game.EndCard.File}",
            baseUrl + ClickPath + trackerTail,
            baseUrl + ImpressionPath + trackerTail);
    }

    private static IResult Media(string file, Catalogue catalogue)
    {
        // The catalogue turns the name into a path; the requested text is not joined to a folder
        // here.
        if (catalogue.FindMedia(file) is not { } path)
        {
            return Results.NotFound(new ErrorAnswer($"No media file is named {file}."));
        }
        if (!ContentTypes.TryGetContentType(path, out var contentType))
        {
            contentType = "application/octet-stream";
        }
        // The write time lets a client revalidate its cached copy, and range processing lets a
        // player fetch parts of a video.
        return TypedResults.PhysicalFile(path, contentType, lastModified: File.GetLastWriteTimeUtc(path), enableRangeProcessing: true);
    }

    private static async Task<IResult> Impression(string gameId, string app, string format, string creatives,
        Catalogue catalogue, IAdActivityStore activity, TimeProvider clock)
    {
        // Checked before the write, so an unknown game id leaves no row. The other three values
        // are stored as they arrive.
        if (catalogue.FindGame(gameId) is null)
        {
            return Results.NotFound(new ErrorAnswer($"No game is named {gameId}."));
        }
        await activity.RecordHitAsync(new NewTrackerHit(StoredTrackerHit.Impression, gameId, app, format, creatives), clock.GetUtcNow());
        return Results.NoContent();
    }

    private static async Task<IResult> Click(string gameId, string app, string format, string creatives,
        Catalogue catalogue, IAdActivityStore activity, TimeProvider clock)
    {
        if (catalogue.FindGame(gameId) is null)
        {
            return Results.NotFound(new ErrorAnswer($"No game is named {gameId}."));
        }
        await activity.RecordHitAsync(new NewTrackerHit(StoredTrackerHit.Click, gameId, app, format, creatives), clock.GetUtcNow());
        // The hit is already stored when the redirect goes out; if storing throws, the click leads
        // nowhere. The target has no host, so the browser stays on the one it used.
        return Results.Redirect($"{StorePath}/{gameId}");
    }

    private static IResult StorePage(string gameId, Catalogue catalogue)
    {
        if (catalogue.FindGame(gameId) is not { } game)
        {
            return Results.NotFound(new ErrorAnswer($"No game is named {gameId}."));
        }
        // The icon link is relative to the host, unlike those of Describe, because this page is
        // opened from the service itself.
        var html = EmbeddedPage.Fill("store.html", new Dictionary<string, string>
        {
            ["gameName"] = game.GameName,
            ["tagline"] = game.Tagline,
            ["icon"] = $"{MediaPath}/{game.Icon}",
            ["bundleId"] = game.BundleId,
        });
        return Results.Content(html, "text/html; charset=utf-8");
    }
}
