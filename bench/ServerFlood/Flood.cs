using System.Diagnostics;
using System.Net.Http.Headers;

namespace ServerFlood;

/// <summary>The two floods: many slow bodies at once, and two slow large ones in front of a middle-sized one.</summary>
internal static class Flood
{
    private static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(60);

    /// <summary>Connections that each announce a body and send it slowly, and a small upload in the middle of them.</summary>
    public static async Task SlowBodiesAsync(string dll, int connections, long announced, int trickle, int seconds)
    {
        using var server = await FloodedServer.StartAsync(dll);
        var baseline = server.ResidentMb();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds + 90));
        var peak = 0.0;
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                peak = Math.Max(peak, server.ResidentMb());
                try
                {
                    await Task.Delay(100, sampling.Token);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
            }
        });

        var uploads = new List<SlowUpload>();
        var opening = Stopwatch.StartNew();
        for (var start = 0; start < connections; start += 64)
        {
            var batch = await Task.WhenAll(Enumerable.Range(start, Math.Min(64, connections - start))
                .Select(_ => SlowUpload.OpenAsync(server.Address, announced, stop.Token)));
            uploads.AddRange(batch.OfType<SlowUpload>());
        }
        Console.WriteLine($"  {uploads.Count} of {connections} connections open in {opening.Elapsed.TotalSeconds:F1} s");

        var piece = new byte[trickle];
        Array.Fill(piece, (byte)' ');
        Task<(int Status, double Ms)>? small = null;
        var closedByServer = 0;
        for (var second = 0; second < seconds; second++)
        {
            var sent = await Task.WhenAll(uploads.Select(u => u.SendAsync(piece, stop.Token)));
            closedByServer = sent.Count(ok => !ok);
            if (second == seconds / 2) small = TimedUploadAsync(server.Address, Upload.OfAbout(2_000, "small"));
            await Task.Delay(1000, stop.Token);
        }
        var during = peak;
        // the flood ends here: a small upload still waiting then has waited for the flood's end
        foreach (var upload in uploads) upload.Dispose();
        var (status, ms) = small is null ? (0, 0) : await small;
        await Task.Delay(2000, CancellationToken.None);
        await sampling.CancelAsync();
        await sampler;

        Console.WriteLine($"  peak resident {during:F0} MB (baseline {baseline:F0} MB, {server.PeakResidentMb():F0} MB high-water mark); "
            + $"{server.ResidentMb():F0} MB 2 s after the flood closed; {closedByServer} connections closed by the server by the end");
        Console.WriteLine($"  a 2 KB upload sent {seconds / 2} s into the flood: {Describe(status)} after {ms:F0} ms"
            + (ms > (seconds - seconds / 2) * 1000 ? ", once the flood had ended" : ""));
    }

    /// <summary>Two large uploads that trickle, then a middle-sized and a small upload behind them.</summary>
    public static async Task LargeHoldAsync(string dll, long announced, int trickle, int seconds)
    {
        using var server = await FloodedServer.StartAsync(dll);
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds + 150));
        var slow = new List<SlowUpload>();
        for (var i = 0; i < 2; i++)
        {
            if (await SlowUpload.OpenAsync(server.Address, announced, stop.Token) is { } upload) slow.Add(upload);
        }
        var piece = new byte[trickle];
        Array.Fill(piece, (byte)' ');
        using var trickling = new CancellationTokenSource();
        var trickler = Task.Run(async () =>
        {
            try
            {
                while (!trickling.IsCancellationRequested)
                {
                    await Task.WhenAll(slow.Select(u => u.SendAsync(piece, trickling.Token)));
                    await Task.Delay(1000, trickling.Token);
                }
            }
            catch (OperationCanceledException)
            {
                // the measurement is over
            }
        });
        await Task.Delay(1000, stop.Token);

        var middle = await TimedUploadAsync(server.Address, Upload.OfAbout(1_800_000, "middle"));
        var small = await TimedUploadAsync(server.Address, Upload.OfAbout(2_000, "small"));
        await trickling.CancelAsync();
        await trickler;
        foreach (var upload in slow) upload.Dispose();

        Console.WriteLine($"  with two uploads announcing {announced} bytes trickling {trickle} B/s: a 1.8 MB upload {Describe(middle.Status)} after {middle.Ms:F0} ms, "
            + $"a 2 KB upload {Describe(small.Status)} after {small.Ms:F0} ms");
    }

    private static async Task<(int Status, double Ms)> TimedUploadAsync(Uri server, byte[] body)
    {
        using var client = new HttpClient { BaseAddress = server, Timeout = AnswerLimit };
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        var watch = Stopwatch.StartNew();
        try
        {
            using var response = await client.PostAsync(SlowUpload.Path, content);
            return ((int)response.StatusCode, watch.Elapsed.TotalMilliseconds);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return (-1, watch.Elapsed.TotalMilliseconds);
        }
    }

    private static string Describe(int status) => status switch
    {
        -1 => $"got no answer (given up at {AnswerLimit.TotalSeconds:F0} s)",
        0 => "was not sent",
        _ => $"answered {status}",
    };
}
