/*
 * Writes a temporary catalogue.json with three tiny media files for each game and offers its path
 * as a setting. Setting has the "Name=value" form that BackendHost.StartAsync takes. The files
 * exist until Dispose removes the folder, so keep this object alive as long as a host reads from
 * it.
 */
using System.Text.Json;

namespace Backend.Tests.Support;

/// <summary>A catalogue of made-up games in a temporary folder, each with small stand-in media files.</summary>
public sealed class CatalogueFolder : IDisposable
{
    public CatalogueFolder(params (string Id, string BundleId, string[] Languages)[] games)
    {
        Folder = Path.Combine(Path.GetTempPath(), "backend-tests", "catalogue-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        // Select is lazy: the media files are written only when the serializer walks the entries
        // below. Walking them a second time would write the files again.
        var entries = games.Select(g =>
        {
            foreach (var file in new[] { $"{g.Id}-icon.png", $"{g.Id}-main.mp4", $"{g.Id}-end.mp4" })
            {
                File.WriteAllBytes(Path.Combine(Folder, file), [1, 2, 3, 4]);
            }
            return new
            {
                id = g.Id,
                bundleId = g.BundleId,
                gameName = "Game " + g.Id,
                campaignName = "Campaign " + g.Id,
                icon = $"{g.Id}-icon.png",
                video = new { name = g.Id + "-video", file = $"{g.Id}-main.mp4" },
                endCard = new { name = g.Id + "-card", file = $"{g.Id}-end.mp4" },
                languages = g.Languages,
                tagline = "",
            };
        });
        File.WriteAllText(CataloguePath, JsonSerializer.Serialize(new { games = entries }));
    }

    public string Folder { get; }

    public string CataloguePath => Path.Combine(Folder, "catalogue.json");

    public string Setting => "Catalogue=" + CataloguePath;

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
