using System.Collections.Concurrent;
using System.Diagnostics;

namespace DashboardBench;

/// <summary>Times one request: alone, one after the other, then with many readers sending it at once.</summary>
internal sealed record RequestTiming(int Rounds, int Readers, int ReaderRounds)
{
    public async Task<RequestFigures> RunAsync(HttpClient client, string label, string path)
    {
        var failures = 0;
        var body = "";
        for (var w = 0; w < 3; w++) body = await SendAsync(client, path) ?? body;
        var alone = new List<double>();
        long bytes = 0;
        for (var r = 0; r < Rounds; r++)
        {
            var clock = Stopwatch.StartNew();
            var answer = await SendAsync(client, path);
            alone.Add(clock.Elapsed.TotalMilliseconds);
            if (answer is null) failures++;
            else (body, bytes) = (answer, System.Text.Encoding.UTF8.GetByteCount(answer));
        }
        var together = new ConcurrentBag<double>();
        var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var readers = Enumerable.Range(0, Readers).Select(_ => Task.Run(async () =>
        {
            await start.Task;
            for (var i = 0; i < ReaderRounds; i++)
            {
                var clock = Stopwatch.StartNew();
                var answer = await SendAsync(client, path);
                together.Add(clock.Elapsed.TotalMilliseconds);
                if (answer is null) Interlocked.Increment(ref failures);
            }
        })).ToList();
        start.SetResult();
        await Task.WhenAll(readers);
        var a = alone.Order().ToArray();
        var t = together.Order().ToArray();
        return new RequestFigures(label, Percentile(a, 0.5), Percentile(a, 0.99), Percentile(t, 0.5), Percentile(t, 0.99), bytes, failures, body);
    }

    /// <summary>
    /// The readers at once, each sending every request once in an order of its own (as dashboards on different views
    /// do), <see cref="ReaderRounds"/> times: each request's times, and the failures.
    /// </summary>
    public async Task<(Dictionary<string, double[]> Times, int Failures)> MixedAsync(HttpClient client, (string Label, string Path)[] requests)
    {
        var times = new ConcurrentDictionary<string, ConcurrentBag<double>>(StringComparer.Ordinal);
        var failures = 0;
        var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var readers = Enumerable.Range(0, Readers).Select(reader => Task.Run(async () =>
        {
            var order = requests.ToArray();
            new Random(reader).Shuffle(order);
            await start.Task;
            for (var round = 0; round < ReaderRounds; round++)
            {
                foreach (var (label, path) in order)
                {
                    var clock = Stopwatch.StartNew();
                    var answer = await SendAsync(client, path);
                    times.GetOrAdd(label, _ => []).Add(clock.Elapsed.TotalMilliseconds);
                    if (answer is null) Interlocked.Increment(ref failures);
                }
            }
        })).ToList();
        start.SetResult();
        await Task.WhenAll(readers);
        return (times.ToDictionary(t => t.Key, t => t.Value.Order().ToArray(), StringComparer.Ordinal), failures);
    }

    /// <summary>The whole answer, or null when it failed.</summary>
    private static async Task<string?> SendAsync(HttpClient client, string path)
    {
        try
        {
            using var answer = await client.GetAsync(path);
            var text = await answer.Content.ReadAsStringAsync();
            return answer.IsSuccessStatusCode ? text : null;
        }
        catch (HttpRequestException)
        {
            return null;
        }
    }

    /// <summary>The nearest-rank percentile of sorted times.</summary>
    public static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * p) - 1, 0, sorted.Length - 1)];
}
