/*
 * Checks which uploaded events outlive a retention pass for different RetentionDays settings. A
 * FixedClock shared with the host is moved back for each upload, so that records arrive on
 * different days, and then returned to today before the pass is run by hand.
 */
using Backend.Storage;
using Backend.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Backend.Tests.Storage;

public sealed class RetentionSettingTests
{
    private static readonly DateTimeOffset Today = new(2025, 6, 10, 9, 30, 0, TimeSpan.Zero);

    [Theory]
    [InlineData(0, new[] { "six days ago", "yesterday", "today" })]
    [InlineData(2, new[] { "yesterday", "today" })]
    [InlineData(1, new[] { "today" })]
    public async Task RetentionDays_keeps_that_many_days_today_included_and_0_keeps_everything(int days, string[] kept)
    {
        var clock = new FixedClock(Today);
        await using var host = await BackendHost.StartAsync(clock, "RetentionDays=" + days);
        // Uploaded oldest first, because the check below expects the latest events in the reverse
        // of this order.
        foreach (var (name, ago) in new[] { ("six days ago", 6), ("yesterday", 1), ("today", 0) })
        {
            clock.Now = Today.AddDays(-ago);
            await host.Client.UploadAsync(TrackerBody.Events(TrackerRecord.Event(name)));
        }
        clock.Now = Today;

        // the pass the service runs at start and every hour, run once more now that the records are there
        var retention = host.App.Services.GetServices<IHostedService>().OfType<Retention>().SingleOrDefault();
        // With RetentionDays=0 no Retention service is registered, so there is no pass to run.
        // With 2, the days kept are 9 and 10 June.
        if (retention is not null) await retention.RunOnceAsync(CancellationToken.None);

        Assert.Equal(days == 0, retention is null);
        Assert.Equal(kept.Reverse(), host.Service<IEventStore>().LatestEvents(10).Select(e => e.GameEventName));
        Assert.Equal(kept.Length, host.Service<IBackendStore>().Counts().Events);
    }
}
