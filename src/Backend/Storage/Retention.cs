using Backend.Settings;

namespace Backend.Storage;

/// <summary>
/// Removes what is older than Backend:RetentionDays, at start and then every hour, in the background: the store
/// removes in small steps between uploads, so writes never wait for a whole pass.
/// </summary>
public sealed class Retention(IBackendStore store, BackendSettings settings, TimeProvider clock, ILogger<Retention> logger) : BackgroundService
{
    private static readonly TimeSpan Every = TimeSpan.FromHours(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Every, clock);
        do
        {
            await RunOnceAsync(stoppingToken);
        }
        while (await WaitAsync(timer, stoppingToken));
    }

    /// <summary>One pass: keeps the last RetentionDays days, today included.</summary>
    public async Task RunOnceAsync(CancellationToken cancel)
    {
        var keepFrom = clock.GetUtcNow().UtcDateTime.Date.AddDays(1 - settings.RetentionDays);
        try
        {
            var removed = await store.RemoveBeforeAsync(new DateTimeOffset(keepFrom, TimeSpan.Zero), cancel);
            if (removed > 0) logger.LogInformation("Retention removed {Records} records received before {Day:yyyy-MM-dd}", removed, keepFrom);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // the next pass tries again; the service keeps serving
            logger.LogWarning("Retention pass failed: {Error}", e.Message);
        }
    }

    private static async Task<bool> WaitAsync(PeriodicTimer timer, CancellationToken cancel)
    {
        try
        {
            return await timer.WaitForNextTickAsync(cancel);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
