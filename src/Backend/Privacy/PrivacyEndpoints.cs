/*
 * Serves the embedded privacy page as UTF-8 HTML, taking its text from EmbeddedPage's cache on
 * each request.
 */
using Backend.Faults;
using Backend.Pages;

namespace Backend.Privacy;

public static class PrivacyEndpoints
{
    public const string Path = "/privacy";

    public static void MapPrivacy(this IEndpointRouteBuilder app)
    {
        app.MapGet(Path, () => Results.Content(EmbeddedPage.Read("privacy.html"), "text/html; charset=utf-8"))
            .WithMetadata(new FaultTarget(FaultTarget.Privacy));
    }
}
