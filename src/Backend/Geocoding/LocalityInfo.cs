/*
 * Pairs the administrative and informative lists that a LocationDetails answer carries.
 */
namespace Backend.Geocoding;

public sealed record LocalityInfo(IReadOnlyList<Administrative> Administrative, IReadOnlyList<Informative> Informative);
