using Backend.Faults;

namespace Backend.Geocoding;

public static class GeocodingEndpoints
{
    public const string Path = "/data/reverse-geocode-client";

    /// <summary>Answers every caller with the location of the configured country.</summary>
    public static void MapGeocoding(this IEndpointRouteBuilder app, LocationDetails location)
    {
        app.MapGet(Path, () => TypedResults.Ok(location)).WithMetadata(new FaultTarget(FaultTarget.Geocoding));
    }
}
