/*
 * Writes a one-game catalogue with its media into a temporary folder and starts a PromoServer that
 * reads it. The files have to exist before the server starts, and the server is stopped before the
 * folder is deleted.
 */
using System.Text.Json;

namespace Game.Tests.PevoSdk.Ads;

/// <summary>
/// A stand-in ad server whose one game has a 3 s main video (the shipped end-card clip), shorter
/// than an interstitial's 5 s countdown.
/// </summary>
public sealed class ShortVideoFixture : IAsyncLifetime
{
    /// <summary>
    /// The random part keeps test runs that overlap from sharing or deleting each other's files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "promo-tests", "short-" + Guid.NewGuid().ToString("N"));

    public PromoServer Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(folder);
        var shipped = Path.Combine(AppContext.BaseDirectory, "Promo");
        File.Copy(Path.Combine(shipped, "gummy-sort-icon.png"), Path.Combine(folder, "short-icon.png"));
        // The same clip serves as main video and end card, under two names, so each has its own
        // cache entry.
        File.Copy(Path.Combine(shipped, "gummy-sort-endcard.mp4"), Path.Combine(folder, "short-main.mp4"));
        File.Copy(Path.Combine(shipped, "gummy-sort-endcard.mp4"), Path.Combine(folder, "short-endcard.mp4"));
        var catalogue = new
        {
            games = new[]
            {
                new
                {
                    id = "short-one",
                    bundleId = "com.example.short",
                    gameName = "Short One",
                    campaignName = "Short One - Test",
                    icon = "short-icon.png",
                    video = new { name = "short-trailer", file = "short-main.mp4" },
                    endCard = new { name = "short-card", file = "short-endcard.mp4" },
                    languages = Array.Empty<string>(),
                    tagline = "",
                },
            },
        };
        // The serializer keeps the property names of the anonymous types, so renaming one above
        // changes a key in the catalogue.
        File.WriteAllText(Path.Combine(folder, "catalogue.json"), JsonSerializer.Serialize(catalogue));
        Server = await PromoServer.StartAsync("Catalogue=" + Path.Combine(folder, "catalogue.json"));
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }
}
