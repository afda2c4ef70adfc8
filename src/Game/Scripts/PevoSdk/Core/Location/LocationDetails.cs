using System.Text.Json.Serialization;

namespace PevoSdk;

/// <summary>The reverse-geocoding service's answer for this device; the tracker stamps its country code into every record.</summary>
public class LocationDetails
{
    public double latitude;
    public double longitude;
    public string lookupSource = "";
    public string plusCode = "";
    public string localityLanguageRequested = "";
    public string continent = "";
    public string continentCode = "";
    public string countryName = "";
    public string countryCode = "";
    public string principalSubdivision = "";
    public string principalSubdivisionCode = "";
    public string city = "";
    public string locality = "";
    public string postcode = "";

    // the locality block is declared but never read from the answer; nothing uses it
    [JsonIgnore]
    public LocalityInfo? localityInfo;
}
