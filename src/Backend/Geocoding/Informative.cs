/*
 * Carries one continent, time zone or other informative place of a location.
 */
namespace Backend.Geocoding;

public sealed record Informative(int Order, string Name, string Description, string IsoCode, string WikidataId, int GeonameId);
