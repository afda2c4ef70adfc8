/*
 * Holds one promoted game and decides, through Fits, whether it may answer a given ad request.
 */
namespace Backend.Ads;

/// <summary>A catalogue entry. An empty language list means every language.</summary>
public sealed record PromotedGame(
    string Id,
    string BundleId,
    string GameName,
    string CampaignName,
    string Icon,
    Creative Video,
    Creative EndCard,
    IReadOnlyList<string> Languages,
    string Tagline)
{
    /// <summary>
    /// A game is not advertised inside itself. Languages compare exactly, so "EN" does not match
    /// "en".
    /// </summary>
    public bool Fits(string askingBundleId, string language) =>
        !string.Equals(BundleId, askingBundleId, StringComparison.Ordinal)
        && (Languages.Count == 0 || Languages.Contains(language, StringComparer.Ordinal));
}
