/*
 * Carries one administrative area of a location, such as a country or state.
 */
namespace Backend.Geocoding;

public sealed record Administrative(
    int Order, int AdminLevel, string Name, string Description, string IsoName, string IsoCode, string WikidataId, int GeonameId);
