using Engine.Diagnostics;

namespace PevoSdk;

/// <summary>
/// Makes an answer of the reverse-geocoding service safe to keep: its country code is stamped into
/// every tracker record and its names reach the console, so a code must look like one and no text
/// may carry control characters or run on for megabytes.
/// </summary>
internal static class LocationText
{
    /// <summary>The longest name kept; real ones are a few dozen characters.</summary>
    public const int MaxNameLength = 200;

    /// <summary>
    /// Cleans <paramref name="details"/> in place. Returns why its country code was dropped (the
    /// device then counts as "ZZ"), or none when the code was usable or empty.
    /// </summary>
    public static string? Clean(LocationDetails details)
    {
        details.lookupSource = Name(details.lookupSource);
        details.plusCode = Name(details.plusCode);
        details.localityLanguageRequested = Name(details.localityLanguageRequested);
        details.continent = Name(details.continent);
        details.continentCode = Name(details.continentCode);
        details.countryName = Name(details.countryName);
        details.principalSubdivision = Name(details.principalSubdivision);
        details.principalSubdivisionCode = Name(details.principalSubdivisionCode);
        details.city = Name(details.city);
        details.locality = Name(details.locality);
        details.postcode = Name(details.postcode);

        var code = details.countryCode ?? "";
        if (code.Length == 0 || IsCountryCode(code)) return null;
        details.countryCode = "";
        return $"the country code \"{Echo.Short(code)}\" ({code.Length} characters) is not a country code";
    }

    /// <summary>Two or three ASCII letters, as country codes are written.</summary>
    public static bool IsCountryCode(string code) =>
        code.Length is 2 or 3 && code.All(char.IsAsciiLetter);

    private static string Name(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var cut = text.Length > MaxNameLength ? text[..MaxNameLength] : text;
        return cut.Any(char.IsControl) ? new string(cut.Select(c => char.IsControl(c) ? ' ' : c).ToArray()) : cut;
    }
}
