namespace Backend.Geocoding;

/// <summary>The reverse-geocoding answer; the service writes the member names in camelCase, in this order.</summary>
public sealed record LocationDetails(
    double Latitude,
    double Longitude,
    string LookupSource,
    string PlusCode,
    string LocalityLanguageRequested,
    string Continent,
    string ContinentCode,
    string CountryName,
    string CountryCode,
    string PrincipalSubdivision,
    string PrincipalSubdivisionCode,
    string City,
    string Locality,
    string Postcode,
    LocalityInfo LocalityInfo);
