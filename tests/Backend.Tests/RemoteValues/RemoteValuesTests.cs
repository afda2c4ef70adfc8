/*
 * Checks how the JSON file remote-values.json in the backend's data folder turns into the answer
 * of the remote values endpoint. The tests start a host, write the file directly on disk and then
 * ask over HTTP, with no restart between an edit and the request. Values come back as strings
 * whatever their JSON type, and a file that cannot be used gives a 503 and stays untouched.
 */
using System.Net;
using Backend.Tests.Support;

namespace Backend.Tests.RemoteValues;

public sealed class RemoteValuesTests
{
    /// <summary>
    /// Hides System.IO.Path inside this class, which is why that type is written out in full below.
    /// </summary>
    private const string Path = "/api/RemoteConfig/Values";

    private static string FileIn(BackendHost host) => System.IO.Path.Combine(host.DataFolder, "remote-values.json");

    [Fact]
    public async Task First_start_seeds_an_editable_file_with_the_ads_interval()
    {
        await using var host = await BackendHost.StartAsync();

        var values = await (await host.Client.GetAsync(Path)).JsonAsync();

        Assert.Equal("120", values.GetProperty("ads_interval").GetString());
        Assert.True(File.Exists(FileIn(host)));
    }

    [Fact]
    public async Task An_edit_shows_on_the_next_request()
    {
        await using var host = await BackendHost.StartAsync();
        // Has the values served once before the edit, so that an answer remembered from this
        // request would show up as a failure below.
        await host.Client.GetAsync(Path);

        // Mixes a comment, a number, booleans and a string. The answer must skip the comment, keep
        // the order of the names and give 45 as "45", true as "1" and false as "0".
        await File.WriteAllTextAsync(FileIn(host), """
            {
              // a person's edit
              "ads_interval": 45,
              "promo_enabled": true,
              "promo_rewarded": false,
              "greeting": "hello"
            }
            """);
        var values = await (await host.Client.GetAsync(Path)).JsonAsync();

        Assert.Equal(["ads_interval", "promo_enabled", "promo_rewarded", "greeting"], values.Names());
        Assert.Equal(("45", "1", "0", "hello"), (values.GetProperty("ads_interval").GetString(),
            values.GetProperty("promo_enabled").GetString(), values.GetProperty("promo_rewarded").GetString(),
            values.GetProperty("greeting").GetString()));
    }

    /// <summary>
    /// In turn: JSON that breaks off, a root that is no object, a nested value, and a name given
    /// twice.
    /// </summary>
    [Theory]
    [InlineData("{ \"ads_interval\": ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"ads_interval\": { \"value\": 30 } }")]
    [InlineData("{ \"ads_interval\": 30, \"ads_interval\": 40 }")]
    public async Task A_broken_file_answers_503_with_the_reason_and_is_left_as_it_is(string broken)
    {
        await using var host = await BackendHost.StartAsync();
        await File.WriteAllTextAsync(FileIn(host), broken);

        var response = await host.Client.GetAsync(Path);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        Assert.Contains("remote-values.json", (await response.JsonAsync()).GetProperty("error").GetString(), StringComparison.Ordinal);
        Assert.Equal(broken, await File.ReadAllTextAsync(FileIn(host)));
    }

    [Fact]
    public async Task An_existing_file_is_not_replaced_at_start()
    {
        // Lies outside the host's data folder and must exist before the start. Its 12 differs from
        // the seeded 120, so a replaced file would be noticed.
        var file = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "backend-tests", Guid.NewGuid().ToString("N") + ".json");
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        await File.WriteAllTextAsync(file, "{\"ads_interval\":\"12\"}");
        try
        {
            // Declared inside the try so that the host is disposed before the finally block
            // deletes its file.
            await using var host = await BackendHost.StartAsync("RemoteValuesFile=" + file);

            var values = await (await host.Client.GetAsync(Path)).JsonAsync();

            Assert.Equal("12", values.GetProperty("ads_interval").GetString());
        }
        finally
        {
            File.Delete(file);
        }
    }
}
