using App;

namespace Game.Tests.PevoSdk.Core;

/// <summary>The program's headless run from a fresh data folder against the stand-in server: the whole startup, as a phone would see it.</summary>
public sealed class HeadlessStartupTests
{
    [Fact]
    public void A_settled_headless_run_against_the_server_the_game_with_the_fetched_values()
    {
        using var server = BackendHost.Start("Country=TR");
        using var folder = new TempFolder();
        var log = Path.Combine(folder.Path, "console.log");
        var errors = new StringWriter();

        var code = Runner.Run(new RunOptions
        {
            Headless = true,
            Frames = 120,
            ServerUrl = server.BaseUrl,
            DataDir = Path.Combine(folder.Path, "data"),
            LogPath = log,
            Settle = true,
            PlatformSets = ["mediation.consent=doesNotApply", "uplink=false"],
        }, errors);

        Assert.Equal(0, code);
        Assert.Equal("", errors.ToString());
        var lines = File.ReadAllLines(log);
        Assert.Contains("[Location] Türkiye : TR", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("warning: ", StringComparison.Ordinal) || l.StartsWith("error: ", StringComparison.Ordinal));
        // the values were active before the game scene started its first level
        Assert.Contains("Message sent to Firebase. Message: level_01_started", lines);
        Assert.True(File.Exists(Path.Combine(folder.Path, "data", "playerData.json")));
    }
}
