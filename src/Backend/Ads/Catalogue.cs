/*
 * Turns a hand-written JSON file into a checked, read-only set of games. Load deserializes into
 * nullable entry records, passes each field through a checking helper, collects media paths on the
 * way, and calls the private constructor only when everything held. One bad entry fails the whole
 * load, so an instance has at least one game and no repeated id. Nothing here rereads the file, so
 * edits to it need a new Load.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Backend.Ads;

/// <summary>
/// The promoted games, read once at start from a JSON file whose media files sit in the same folder.
/// Names that end up in URLs are kept to letters, digits, '.', '_' and '-', so the tracker templates fill
/// without escaping and the "+" between the two creative names stays unambiguous.
/// </summary>
public sealed partial class Catalogue
{
    /// <summary>
    /// Member names must match in exact camel case: "GameName" is skipped as unknown, and Required
    /// then reports gameName as missing.
    /// </summary>
    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        PropertyNameCaseInsensitive = false,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Maps a bare file name to its full path, case-sensitively. Load fills it through Media.
    /// </summary>
    private readonly Dictionary<string, string> mediaPaths;
    private readonly Dictionary<string, PromotedGame> byId;

    private Catalogue(IReadOnlyList<PromotedGame> games, Dictionary<string, string> mediaPaths)
    {
        Games = games;
        this.mediaPaths = mediaPaths;
        // ToDictionary would throw on a repeated id; Load has already refused those with a clearer
        // message.
        byId = games.ToDictionary(g => g.Id, StringComparer.Ordinal);
    }

    /// <summary>
    /// Kept in file order, which is the order AdPicker takes turns in.
    /// </summary>
    public IReadOnlyList<PromotedGame> Games { get; }

    public PromotedGame? FindGame(string id) => byId.GetValueOrDefault(id);

    /// <summary>The full path of a media file the catalogue names; nothing else is ever served.</summary>
    public string? FindMedia(string file) => mediaPaths.GetValueOrDefault(file);

    /// <summary>Reads and checks the catalogue; a fault is reported as InvalidDataException with the file and the reason.</summary>
    public static Catalogue Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"The catalogue {path} cannot be read: {e.Message}");
        }

        CatalogueFile? file;
        try
        {
            file = JsonSerializer.Deserialize<CatalogueFile>(text, ReadOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The catalogue {path} is not valid JSON: {e.Message}");
        }

        // The path is made absolute first, because a bare file name has no folder part. The media
        // paths built from it are then absolute too, as serving a physical file requires.
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        var games = new List<PromotedGame>();
        var media = new Dictionary<string, string>(StringComparer.Ordinal);
        // A file holding just null, or an object without games, becomes an empty list here and is
        // refused after the loop. The index counts from 0, so the first entry is reported as "game
        // 0".
        foreach (var (entry, index) in (file?.Games ?? []).Select((g, i) => (g, i)))
        {
            var at = $"The catalogue {path}, game {index}";
            // Arguments are evaluated from left to right, so the first faulty field is the one
            // reported. A missing video or end card arrives as a null name and shows up as, for
            // example, "video.name is missing".
            var game = new PromotedGame(
                Slug(entry.Id, at, "id"),
                Required(entry.BundleId, at, "bundleId"),
                Required(entry.GameName, at, "gameName"),
                Required(entry.CampaignName, at, "campaignName"),
                Media(entry.Icon, at, "icon", folder, media),
                new Creative(UrlSafe(entry.Video?.Name, at, "video.name"), Media(entry.Video?.File, at, "video.file", folder, media)),
                new Creative(UrlSafe(entry.EndCard?.Name, at, "endCard.name"), Media(entry.EndCard?.File, at, "endCard.file", folder, media)),
                entry.Languages ?? [],
                entry.Tagline ?? "");
            if (games.Any(g => g.Id == game.Id))
            {
                throw new InvalidDataException($"{at}: the id {game.Id} is used twice.");
            }
            games.Add(game);
        }
        if (games.Count == 0)
        {
            throw new InvalidDataException($"The catalogue {path} names no games.");
        }
        return new Catalogue(games, media);
    }

    private static string Required(string? value, string at, string field) =>
        string.IsNullOrWhiteSpace(value) ? throw new InvalidDataException($"{at}: {field} is missing.") : value;

    /// <summary>
    /// Required runs first and throws on null or blank, which is why value cannot be null
    /// afterwards. "pond-2" passes; "Pond" and "-pond" do not.
    /// </summary>
    private static string Slug(string? value, string at, string field) =>
        SlugPattern().IsMatch(Required(value, at, field))
            ? value!
            : throw new InvalidDataException($"{at}: {field} '{value}' must be lower-case letters, digits and '-'.");

    private static string UrlSafe(string? value, string at, string field) =>
        UrlSafePattern().IsMatch(Required(value, at, field))
            ? value!
            : throw new InvalidDataException($"{at}: {field} '{value}' must be letters, digits, '.', '_' and '-'.");

    private static string Media(string? file, string at, string field, string folder, Dictionary<string, string> media)
    {
        // This check must come before Combine: it refuses separators and a leading dot, so a name
        // like "../x" cannot lead out of the folder.
        var name = UrlSafe(file, at, field);
        var full = System.IO.Path.Combine(folder, name);
        if (!File.Exists(full))
        {
            throw new InvalidDataException($"{at}: {field} names {name}, which is not in {folder}.");
        }
        // Assigned rather than added, so several games may name the same file; the path written is
        // the same each time.
        media[name] = full;
        return name;
    }

    [GeneratedRegex("^[a-z0-9][a-z0-9-]*$")]
    private static partial Regex SlugPattern();

    /// <summary>
    /// A dot may not come first, which rules out "." and "..". "+" is not allowed, as it separates
    /// the two creative names in a tracker link.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-][A-Za-z0-9._-]*$")]
    private static partial Regex UrlSafePattern();

    /// <summary>
    /// Members are nullable in these three records so that an absent one reaches the checks in
    /// Load, which can name the field and the game.
    /// </summary>
    private sealed record CatalogueFile(List<CatalogueEntry>? Games);

    private sealed record CatalogueEntry(
        string? Id, string? BundleId, string? GameName, string? CampaignName, string? Icon,
        CreativeEntry? Video, CreativeEntry? EndCard, List<string>? Languages, string? Tagline);

    private sealed record CreativeEntry(string? Name, string? File);
}
