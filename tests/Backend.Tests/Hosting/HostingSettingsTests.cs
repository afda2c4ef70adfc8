/*
 * Checks the rules behind the server's configuration without starting a separate process: which
 * settings are refused or accepted, when an address counts as given, and how text is escaped for
 * the log. Refusals are provoked through BackendApp.Build, accepted settings through a started
 * BackendHost, and the last two rules by calling ListenAddresses and LogText directly.
 */
using Backend.Hosting;
using Microsoft.Extensions.Configuration;

namespace Backend.Tests.Hosting;

public sealed class HostingSettingsTests
{
    /// <summary>
    /// Two rows misspell a name; the other three give a base URL with a wrong scheme, with no
    /// scheme, and with a query.
    /// </summary>
    [Theory]
    [InlineData("DataFolde=/x", "Backend:DataFolde is not a setting")]
    [InlineData("MaxUploadByte=5", "Backend:MaxUploadByte is not a setting")]
    [InlineData("PublicBaseUrl=ftp://ads.example.com", "Backend:PublicBaseUrl must be")]
    [InlineData("PublicBaseUrl=ads.example.com", "Backend:PublicBaseUrl must be")]
    [InlineData("PublicBaseUrl=https://ads.example.com/?a=1", "Backend:PublicBaseUrl must be")]
    public void A_setting_that_is_not_one_or_cannot_work_stops_the_start(string setting, string fragment)
    {
        // Building is enough to provoke the error, so a bad setting is refused before the server
        // listens.
        var error = Assert.Throws<InvalidOperationException>(() =>
            Backend.BackendApp.Build(BackendHost.Arguments(BackendHost.NewDataFolder(), setting)));

        Assert.Contains(fragment, error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error.Message);
    }

    [Theory]
    [InlineData("maxuploadbytes=5000")]
    [InlineData("Faults:geocoding=500")]
    [InlineData("PublicBaseUrl=https://ads.example.com/sugar/")]
    public async Task Known_settings_in_any_case_and_named_faults_are_taken(string setting)
    {
        await using var host = await BackendHost.StartAsync(setting);

        Assert.NotNull(host.Service<Backend.Settings.BackendSettings>());
    }

    /// <summary>
    /// An empty key stands for a configuration with no entries. A blank value counts as not given,
    /// so "urls" set to a space still leaves the loopback default in force.
    /// </summary>
    [Theory]
    [InlineData("", "", false)]
    [InlineData("urls", "http://127.0.0.1:5123", true)]
    [InlineData("http_ports", "8080", true)]
    [InlineData("HTTP_PORTS", "8080", true)]
    [InlineData("https_ports", "8443", true)]
    [InlineData("Kestrel:Endpoints:Main:Url", "http://0.0.0.0:80", true)]
    [InlineData("urls", " ", false)]
    public void The_loopback_default_is_taken_only_when_no_address_setting_is_given(string key, string value, bool isSet)
    {
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(key.Length == 0 ? [] : [new KeyValuePair<string, string?>(key, value)])
            .Build();

        Assert.Equal(isSet, ListenAddresses.IsSet(configuration));
    }

    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("a\nfail: forged", "a\\nfail: forged")]
    [InlineData("a\r\nb\tc", "a\\r\\nb\\tc")]
    [InlineData("\u001b[2J\u001b]0;title\u0007", "\\e[2J\\e]0;title\\u0007")]
    [InlineData("\u009b31m\u0000\u007f", "\\u009b31m\\u0000\\u007f")]
    [InlineData("line\u2028sep", "line\\u2028sep")]
    [InlineData("Grüße 日本", "Grüße 日本")]
    public void Log_text_has_every_control_character_escaped(string text, string expected)
    {
        Assert.Equal(expected, LogText.Escape(text));
    }
}
