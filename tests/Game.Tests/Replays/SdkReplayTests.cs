using System.Globalization;
using System.Text.Json;
using App;
using Engine.Diagnostics;
using Platform.Attribution;
using Platform.Common;
using Platform.Mediation;

namespace Game.Tests.Replays;

/// <summary>
/// The shipped SDK replay, played headless from scene 0 against the stand-in server running in the
/// test: consent, two levels won, an interstitial behind Next, a rewarded ad behind Skip. Outside
/// work settles before each frame, so the run is the same on any machine.
/// </summary>
public sealed class SdkReplayTests : IDisposable
{
    private const string Script = "sdk-two-wins-and-a-skip.txt";
    private const int Frames = 9700;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "sdk-replay-" + Guid.NewGuid().ToString("N"));

    private sealed class Seen
    {
        public List<ConsoleLine> Lines = new();
        public List<JournalEntry> Mediation = new();
        public List<JournalEntry> Attribution = new();
    }

    [Fact]
    public async Task Two_wins_and_a_skip_reach_every_destination_with_their_tokens_and_revenue()
    {
        await using var server = await BackendHost.StartAsync();
        var seen = new Seen();
        var errors = new StringWriter();

        var code = Runner.Run(new RunOptions
        {
            Headless = true,
            Settle = true,
            InputPath = Path.Combine(AppContext.BaseDirectory, "Replays", Script),
            Frames = Frames,
            Seed = 1,
            DataDir = folder,
            ServerUrl = server.BaseUrl,
        }, errors, world =>
        {
            seen.Lines.AddRange(world.Console.Lines);
            seen.Mediation.AddRange(world.GetService<AdMediationStandIn>()!.Journal.Entries);
            seen.Attribution.AddRange(world.GetService<AttributionStandIn>()!.Journal.Entries);
        });

        Assert.Equal(0, code);
        Assert.Equal("", errors.ToString());
        Assert.DoesNotContain(seen.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains($"replay of {Script}: {Frames} frames played, saved level 4", seen.Lines.Select(l => l.Text));

        // one interstitial (the second Next came too soon) and one rewarded ad, watched to its reward
        var ads = seen.Mediation.Select(e => e.Name).Where(n => n.StartsWith("Show", StringComparison.Ordinal) && n != "ShowBanner").ToList();
        Assert.Equal(new[] { "ShowInterstitial", "ShowRewarded" }, ads);
        var rewarded = seen.Mediation.Select(e => e.Name).Where(n => n.StartsWith("Rewarded", StringComparison.Ordinal) && n != "RewardedLoaded").ToList();
        Assert.Equal(new[] { "RewardedDisplayed", "RewardedRevenuePaid", "RewardedRewardReceived", "RewardedHidden" }, rewarded);
        Assert.Equal(2, seen.Lines.Count(l => l.Text == "ads_interval -> 120"));

        // the attribution tokens: a completion, the interstitial, a completion, the rewarded ad, the skipped level's completion
        Assert.Equal(new[] { "tst003", "tst001", "tst003", "tst002", "tst003" },
            seen.Attribution.Where(e => e.Name == "TrackEvent").Select(e => e.Arguments[0]));

        // the dashboard's explorer, a page of each kind of record
        async Task<List<Dictionary<string, string?>>> Records(string kind)
        {
            using var page = JsonDocument.Parse(await server.Client.GetStringAsync($"/api/dashboard/records/{kind}?limit=1000"));
            var columns = page.RootElement.GetProperty("columns").EnumerateArray().Select(c => c.GetString()!).ToList();
            return page.RootElement.GetProperty("rows").EnumerateArray()
                .Select(r => columns.Select((c, i) => (c, r[i].GetString())).ToDictionary(p => p.c, p => p.Item2)).ToList();
        }
        var events = (await Records("events")).Select(e => e["name"]).ToList();
        foreach (var name in new[] { "level_01_started", "level_01_completed", "level_02_started", "level_02_completed",
                     "level_03_started", "level_03_completed", "inter_impression", "rw_impression" })
            Assert.Contains(name, events);

        // revenue as the mediation SDK paid it, in N15 of the culture the run had; the server keeps it as the number
        var paid = seen.Mediation.Where(e => e.Name.EndsWith("RevenuePaid", StringComparison.Ordinal))
            .Select(e => (Placement: e.Name[..^"RevenuePaid".Length].ToLowerInvariant(),
                Revenue: double.Parse(e.Arguments[2], CultureInfo.InvariantCulture).ToString("N15", CultureInfo.CurrentCulture)))
            .OrderBy(p => p.Placement).ThenBy(p => p.Revenue).ToList();
        var stored = (await Records("revenue"))
            .Select(r => (Placement: r["placement"]!, Revenue: double.Parse(r["revenue"]!, CultureInfo.InvariantCulture).ToString("N15", CultureInfo.CurrentCulture)))
            .OrderBy(p => p.Placement).ThenBy(p => p.Revenue).ToList();
        // a banner refresh after the last upload waits for the next one
        Assert.All(stored, r => Assert.Contains(r, paid));
        Assert.All(paid.Where(p => p.Placement != "banner"), p => Assert.Contains(p, stored));
        Assert.Equal(new[] { "banner", "interstitial", "rewarded" }, stored.Select(r => r.Placement).Distinct());

        // what the outside SDKs sent to their own servers: the impressions to the service, with their attribution tokens
        var traffic = (await Records("traffic")).Select(t => t["source"] + " " + t["name"] + " " + t["detail"]).ToList();
        foreach (var record in new[] { "analytics inter_impression ", "attribution event token tst001", "analytics rw_impression ", "attribution event token tst002" })
            Assert.Contains(record, traffic);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a leftover temp folder is harmless
        }
    }
}
