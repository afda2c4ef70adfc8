/*
 * Fetches promo media over HTTP from a freshly started backend and checks how it is served. The
 * first two tests ask for an ad and follow the links in its JSON, so they hold whichever game the
 * ad names. Another requests paths outside the catalogue and expects 404. The last needs no host:
 * it reads the Promo folder beside the test assembly and checks its file count and total size.
 */
using System.Net;
using System.Net.Http.Headers;
using Backend.Tests.Support;

namespace Backend.Tests.Ads;

public sealed class MediaTests
{
    [Theory]
    [InlineData("icon", "image/png")]
    [InlineData("videoLink", "video/mp4")]
    [InlineData("endCardLink", "video/mp4")]
    public async Task Media_named_by_an_ad_are_served_with_their_content_type(string field, string contentType)
    {
        await using var host = await BackendHost.StartAsync();
        var ad = await (await host.Client.AskAdAsync("com.test.sugar", "English")).JsonAsync();

        var response = await host.Client.GetAsync(ad.GetProperty(field).GetString());

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(contentType, response.Content.Headers.ContentType?.MediaType);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        if (contentType == "image/png")
        {
            // A PNG file opens with the byte 0x89 and the letters PNG, so the body is checked as
            // well as the header.
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        }
        else
        {
            // An MP4 box starts with a four-byte size, so the type "ftyp" sits at bytes 4 to 7.
            Assert.Equal("ftyp"u8.ToArray(), bytes[4..8]);
        }
    }

    [Fact]
    public async Task Video_answers_range_requests()
    {
        await using var host = await BackendHost.StartAsync();
        var ad = await (await host.Client.AskAdAsync("com.test.sugar", "English")).JsonAsync();
        var link = ad.GetProperty("videoLink").GetString();
        var whole = await host.Client.GetByteArrayAsync(link);

        using var ranged = new HttpRequestMessage(HttpMethod.Get, link);
        // Both ends of an HTTP range are inclusive: 100-199 is 100 bytes, which equals the slice
        // whole[100..200] with its exclusive end.
        ranged.Headers.Range = new RangeHeaderValue(100, 199);
        var part = await host.Client.SendAsync(ranged);
        using var beyond = new HttpRequestMessage(HttpMethod.Get, link);
        // An open-ended range starting 10 bytes past the end overlaps nothing, hence the expected
        // 416.
        beyond.Headers.Range = new RangeHeaderValue(whole.Length + 10, null);
        var outside = await host.Client.SendAsync(beyond);

        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal($"bytes 100-199/{whole.Length}", part.Content.Headers.ContentRange?.ToString());
        Assert.Equal(whole[100..200], await part.Content.ReadAsByteArrayAsync());
        Assert.Contains("bytes", part.Headers.AcceptRanges);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, outside.StatusCode);
    }

    /// <summary>
    /// The escaped slash %2F keeps the dots within one path segment, so the client does not
    /// collapse "../" before sending.
    /// </summary>
    [Theory]
    [InlineData("/media/no-such-game.png")]
    [InlineData("/media/catalogue.json")]
    [InlineData("/media/..%2Fcatalogue.json")]
    [InlineData("/media/%2E%2E%2F%2E%2E%2Fappsettings.json")]
    public async Task Only_files_the_catalogue_names_are_served(string path)
    {
        await using var host = await BackendHost.StartAsync();

        var response = await host.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public void Shipped_media_stay_under_two_megabytes_in_all()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Promo");
        var media = Directory.GetFiles(folder).Where(f => f.EndsWith(".png", StringComparison.Ordinal) || f.EndsWith(".mp4", StringComparison.Ordinal)).ToList();

        // The count is exact, so adding or removing a .png or .mp4 means changing it here.
        Assert.Equal(9, media.Count);
        Assert.InRange(media.Sum(f => new FileInfo(f).Length), 1, 2 * 1024 * 1024);
    }
}
