/*
 * Fetches the privacy page from a started backend and checks that it is served as an HTML document
 * with its heading and no script.
 */
using System.Net;

namespace Backend.Tests.Privacy;

public sealed class PrivacyPageTests
{
    [Fact]
    public async Task Privacy_page_is_plain_html()
    {
        await using var host = await BackendHost.StartAsync();

        var response = await host.Client.GetAsync("/privacy");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        var html = await response.Content.ReadAsStringAsync();
        Assert.StartsWith("<!DOCTYPE html>", html, StringComparison.Ordinal);
        Assert.Contains("<h1>Privacy Policy</h1>", html, StringComparison.Ordinal);
        // Case is ignored because HTML tag names may be written in either case.
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
    }
}
