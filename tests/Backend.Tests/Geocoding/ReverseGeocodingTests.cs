/*
 * Checks the reverse-geocoding answer for the country chosen by the Country setting: its field
 * names and their order, the kinds of its values, and the agreement between the top level and the
 * nested localityInfo. Each test starts a host with another setting and asks the same path, which
 * carries no coordinates. A country of none keeps the full shape with empty values, and an unknown
 * code already fails while the app is built.
 */
using System.Net;
using System.Text.Json;
using Backend.Tests.Support;

namespace Backend.Tests.Geocoding;

public sealed class ReverseGeocodingTests
{
    private const string Path = "/data/reverse-geocode-client";

    /// <summary>
    /// The order counts twice: it is compared with the order of the names in the answer, and the
    /// string check below relies on the two numbers standing first and the nested object last.
    /// </summary>
    private static readonly string[] TopLevel =
    [
        "latitude", "longitude", "lookupSource", "plusCode", "localityLanguageRequested", "continent", "continentCode",
        "countryName", "countryCode", "principalSubdivision", "principalSubdivisionCode", "city", "locality", "postcode",
        "localityInfo",
    ];

    [Theory]
    [InlineData("DE", "Germany")]
    [InlineData("US", "United States of America (the)")]
    [InlineData("TR", "Türkiye")]
    [InlineData("GB", "United Kingdom of Great Britain and Northern Ireland (the)")]
    [InlineData("JP", "Japan")]
    [InlineData("BR", "Brazil")]
    public async Task Answer_is_the_location_of_the_country_the_setting_names(string code, string name)
    {
        await using var host = await BackendHost.StartAsync("Country=" + code);

        var response = await host.Client.GetAsync(Path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var location = await response.JsonAsync();
        Assert.Equal(TopLevel, location.Names());
        Assert.Equal(code, location.GetProperty("countryCode").GetString());
        Assert.Equal(name, location.GetProperty("countryName").GetString());
        Assert.Equal(JsonValueKind.Number, location.GetProperty("latitude").ValueKind);
        Assert.Equal(JsonValueKind.Number, location.GetProperty("longitude").ValueKind);
        // The range leaves out latitude and longitude at the front and localityInfo at the end, so
        // the 12 fields between them must be strings. A null would fail here, even for a field
        // with nothing to say.
        foreach (var field in TopLevel[2..^1])
        {
            Assert.Equal(JsonValueKind.String, location.GetProperty(field).ValueKind);
        }

        var info = location.GetProperty("localityInfo");
        Assert.Equal(["administrative", "informative"], info.Names());
        // The first administrative entry has to be the country itself, at level 2 and with the
        // same code as the top level.
        var country = info.GetProperty("administrative")[0];
        Assert.Equal(["order", "adminLevel", "name", "description", "isoName", "isoCode", "wikidataId", "geonameId"], country.Names());
        Assert.Equal((code, 2), (country.GetProperty("isoCode").GetString(), country.GetProperty("adminLevel").GetInt32()));
        // The subdivision must lie in the chosen country: for DE its code begins with "DE-".
        Assert.StartsWith(code + "-", location.GetProperty("principalSubdivisionCode").GetString(), StringComparison.Ordinal);
        var continent = info.GetProperty("informative")[0];
        Assert.Equal(["order", "name", "description", "isoCode", "wikidataId", "geonameId"], continent.Names());
        // The continent is given in two places, and both must carry the same code.
        Assert.Equal(location.GetProperty("continentCode").GetString(), continent.GetProperty("isoCode").GetString());
    }

    [Fact]
    public async Task None_answers_with_an_empty_country()
    {
        await using var host = await BackendHost.StartAsync("Country=none");

        var location = await (await host.Client.GetAsync(Path)).JsonAsync();

        // The fields stay in place and only their values are empty, so a client parses this answer
        // like any other.
        Assert.Equal(TopLevel, location.Names());
        Assert.Equal("", location.GetProperty("countryCode").GetString());
        Assert.Equal("", location.GetProperty("countryName").GetString());
    }

    [Fact]
    public void Unknown_country_stops_the_start_and_names_the_choices()
    {
        // A bad code is found while building, so no server runs with a country it cannot answer
        // for. The message quotes the given value and lists valid codes, of which DE is checked as
        // a sample.
        var error = Assert.Throws<InvalidOperationException>(() =>
            Backend.BackendApp.Build(BackendHost.Arguments(BackendHost.NewDataFolder(), "Country=XX")));

        Assert.Contains("'XX'", error.Message, StringComparison.Ordinal);
        Assert.Contains("DE", error.Message, StringComparison.Ordinal);
    }
}
