/*
 * Holds the fixed answers for reverse geocoding, one LocationDetails per code. They are built once
 * by the static initializers and handed out by Find, while Codes lists the codes that Find knows.
 * Each entry gives the position and address texts first and then a LocalityInfo with two lists:
 * the administrative areas from the country downwards, and the informative places such as
 * continent and time zone.
 */
namespace Backend.Geocoding;

/// <summary>The places the stand-in can claim the caller is in, by country code; "none" answers with no country at all.</summary>
public static class KnownLocations
{
    /// <summary>
    /// Also a key of the table, so it goes through Find like a country code and is listed in Codes.
    /// Its entry has position 0, 0, empty texts and two empty lists.
    /// </summary>
    public const string None = "none";

    /// <summary>
    /// Static fields are initialized in the order they are written, so the four continents must
    /// stay above ByCode; below it they would still be null when the table is built. Their Order of
    /// 1 puts the continent ahead of the country, which has 2. The Europe instance is shared by the
    /// entries DE, TR and GB.
    /// </summary>
    private static readonly Informative Europe = new(1, "Europe", "continent", "EU", "Q46", 6255148);
    private static readonly Informative Asia = new(1, "Asia", "continent", "AS", "Q48", 6255147);
    private static readonly Informative NorthAmerica = new(1, "North America", "continent", "NA", "Q49", 6255149);
    private static readonly Informative SouthAmerica = new(1, "South America", "continent", "SA", "Q18", 6255150);

    /// <summary>
    /// The first number of each area or place is its Order, which runs across both lists of an
    /// entry: for GB the continent is 1, the United Kingdom 2, England 3, the British Isles 4 and
    /// Greater London 5. Keep the numbers distinct within an entry. Writing a key twice would not
    /// fail; the later entry would replace the earlier one.
    /// </summary>
    private static readonly Dictionary<string, LocationDetails> ByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["DE"] = new(52.52, 13.405, "ipGeolocation", "9F4MGCC4+22", "en", "Europe", "EU", "Germany", "DE",
            "Berlin", "DE-BE", "Berlin", "Mitte", "10178", new LocalityInfo(
            [
                new(2, 2, "Germany", "country in Central Europe", "Germany", "DE", "Q183", 2921044),
                new(4, 4, "Berlin", "capital and largest city of Germany", "Berlin", "DE-BE", "Q64", 2950157),
                new(6, 9, "Mitte", "borough of Berlin", "", "", "Q2013767", 6545310),
            ],
            [Europe, new(3, "Central European Time", "time zone", "", "Q25989", 0)])),

        ["US"] = new(37.7749, -122.4194, "ipGeolocation", "849VQHFJ+X6", "en", "North America", "NA",
            "United States of America (the)", "US", "California", "US-CA", "San Francisco", "South of Market", "94103",
            new LocalityInfo(
            [
                new(2, 2, "United States of America (the)", "country primarily located in North America", "United States of America (the)", "US", "Q30", 6252001),
                new(4, 4, "California", "state of the United States of America", "California", "US-CA", "Q99", 5332921),
                new(6, 6, "San Francisco", "consolidated city-county in California, United States", "", "", "Q62", 5391959),
            ],
            [NorthAmerica, new(3, "contiguous United States", "48 states of the United States apart from Alaska and Hawaii", "", "Q578170", 0)])),

        ["TR"] = new(41.0082, 28.9784, "ipGeolocation", "8GHC2X5H+79", "en", "Europe", "EU", "Türkiye", "TR",
            "Istanbul", "TR-34", "Istanbul", "Fatih", "34122", new LocalityInfo(
            [
                new(2, 2, "Türkiye", "country in Western Asia and Southeast Europe", "Türkiye", "TR", "Q43", 298795),
                new(4, 4, "Istanbul", "province of Türkiye", "Istanbul", "TR-34", "Q534799", 745042),
                new(6, 6, "Fatih", "district of Istanbul Province, Türkiye", "", "", "Q371383", 0),
            ],
            [Europe, new(3, "Anatolia", "peninsula in Western Asia", "", "Q51614", 0)])),

        ["GB"] = new(51.5074, -0.1278, "ipGeolocation", "9C3XGV4C+XV", "en", "Europe", "EU",
            "United Kingdom of Great Britain and Northern Ireland (the)", "GB", "England", "GB-ENG", "London", "Westminster", "WC2N 5DN",
            new LocalityInfo(
            [
                new(2, 2, "United Kingdom", "country in north-west Europe", "United Kingdom of Great Britain and Northern Ireland (the)", "GB", "Q145", 2635167),
                new(3, 4, "England", "country within the United Kingdom", "England", "GB-ENG", "Q21", 6269131),
                new(5, 6, "Greater London", "ceremonial county of England", "", "", "Q23306", 2648110),
            ],
            [Europe, new(4, "British Isles", "group of islands in north-western Europe", "", "Q38272", 0)])),

        ["JP"] = new(35.6762, 139.6503, "ipGeolocation", "8Q7XMMG2+F4", "en", "Asia", "AS", "Japan", "JP",
            "Tokyo", "JP-13", "Tokyo", "Setagaya", "154-0001", new LocalityInfo(
            [
                new(2, 2, "Japan", "island country in East Asia", "Japan", "JP", "Q17", 1861060),
                new(4, 4, "Tokyo", "capital and largest city of Japan", "Tokyo", "JP-13", "Q1490", 1850144),
                new(6, 7, "Setagaya", "special ward of Tokyo, Japan", "", "", "Q232325", 0),
            ],
            [Asia, new(3, "Honshu", "largest island of Japan", "", "Q13989", 0)])),

        ["BR"] = new(-23.5505, -46.6333, "ipGeolocation", "588MC9X8+RM", "en", "South America", "SA", "Brazil", "BR",
            "São Paulo", "BR-SP", "São Paulo", "Sé", "01001-000", new LocalityInfo(
            [
                new(2, 2, "Brazil", "country in South America", "Brazil", "BR", "Q155", 3469034),
                new(4, 4, "São Paulo", "state of Brazil", "São Paulo", "BR-SP", "Q175", 3448433),
                new(6, 8, "São Paulo", "largest city in Brazil", "", "", "Q174", 3448439),
            ],
            [SouthAmerica])),

        [None] = new(0, 0, "ipGeolocation", "", "en", "", "", "", "", "", "", "", "", "", new LocalityInfo([], [])),
    };

    public static IEnumerable<string> Codes => ByCode.Keys;

    /// <summary>
    /// Gives null for a code that is not in the table, and "de" finds the entry DE; a null code
    /// would throw.
    /// </summary>
    public static LocationDetails? Find(string code) => ByCode.GetValueOrDefault(code);
}
