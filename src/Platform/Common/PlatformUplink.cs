using System.Text;
using System.Text.Json;
using Engine.Core;
using Engine.Web;

namespace Platform.Common;

/// <summary>
/// Sends the stand-ins' traffic to the stand-in server in batches, best effort. Adding a record is
/// a short lock; sending runs on a worker thread, one batch at a time, so a server that is down,
/// slow or refusing never holds up a frame. Records wait in memory (the oldest are dropped past
/// <see cref="MaxQueued"/>) and a refused batch is not sent again. Nothing of the game's own data
/// passes through here.
/// </summary>
public sealed class PlatformUplink : IFrameSystem
{
    public const string TrafficPath = "/api/PlatformTraffic";

    public const int MaxBatch = 200;

    public const int MaxQueued = 2000;

    /// <summary>Seconds of real time between batches, and after a failed send.</summary>
    public const double BatchSeconds = 2;

    public static readonly TimeSpan SendTimeout = TimeSpan.FromSeconds(5);

    /// <summary>The largest answer read; the server's is a few bytes of counts.</summary>
    public const long MaxAnswerBytes = 64 * 1024;

    private readonly World world;
    private readonly object gate = new();
    private readonly Queue<TrafficRecord> queue = new();
    private double nextSendAt;
    private volatile bool inFlight;
    private int sent, dropped, failedSends, warnedTooLarge;

    private readonly Func<string> deviceId;

    /// <param name="deviceId">Read when the first batch goes out, so a world that sends nothing makes no device id.</param>
    public PlatformUplink(World world, string serverUrl, Func<string> deviceId, string appId)
    {
        this.world = world;
        this.deviceId = deviceId;
        ServerUrl = serverUrl;
        AppId = appId;
    }

    public string ServerUrl { get; }

    public string DeviceId => deviceId();

    public string AppId { get; }

    public bool Enabled { get; set; } = true;

    public FramePhase Phase => FramePhase.Animate;

    public int Order => SystemOrder.OutsideTraffic;

    /// <summary>A batch is being sent.</summary>
    public bool InFlight => inFlight;

    public int Queued
    {
        get
        {
            lock (gate) return queue.Count;
        }
    }

    public int Sent => Volatile.Read(ref sent);

    public int Dropped => Volatile.Read(ref dropped);

    public int FailedSends => Volatile.Read(ref failedSends);

    /// <summary>Queues one record; safe from any thread.</summary>
    public void Add(string source, string name, string detail = "", double? revenue = null, string currency = "")
    {
        if (!Enabled) return;
        var record = new TrafficRecord(source, name, detail, revenue, currency, world.Clock.Wall.UtcNow);
        lock (gate)
        {
            if (queue.Count >= MaxQueued)
            {
                queue.Dequeue();
                dropped++;
            }
            queue.Enqueue(record);
        }
    }

    public void Run(World w)
    {
        if (inFlight || world.Clock.RealTime < nextSendAt) return;
        TrafficRecord[] batch;
        lock (gate)
        {
            if (queue.Count == 0) return;
            batch = new TrafficRecord[Math.Min(MaxBatch, queue.Count)];
            for (var i = 0; i < batch.Length; i++) batch[i] = queue.Dequeue();
        }
        nextSendAt = world.Clock.RealTime + BatchSeconds;
        if (world.Network.Offline)
        {
            Requeue(batch);
            return;
        }
        inFlight = true;
        var body = Serialise(batch);
        var url = PlatformHttp.Base(ServerUrl) + TrafficPath;
        var sending = Task.Run(async () =>
        {
            try
            {
                using var cts = new CancellationTokenSource(SendTimeout);
                using var content = new StringContent(body, Encoding.UTF8, "application/json");
                using var message = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
                using var answer = await PlatformHttp.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                // the answer says only how many were stored; one that runs on is not waited for
                var reply = await BoundedBody.ReadAsync(answer.Content, MaxAnswerBytes, cts.Token).ConfigureAwait(false);
                if (reply is null)
                {
                    Interlocked.Increment(ref failedSends);
                    if (Interlocked.Exchange(ref warnedTooLarge, 1) == 0)
                        world.Console.Warning($"Platform traffic: the server's answer was refused ({BoundedBody.TooLarge(MaxAnswerBytes)}); the batch is sent again.");
                    Requeue(batch);
                }
                else if (answer.IsSuccessStatusCode) Interlocked.Add(ref sent, batch.Length);
                else if ((int)answer.StatusCode is >= 400 and < 500)
                {
                    // the server will not take this batch however often it is sent
                    Interlocked.Add(ref dropped, batch.Length);
                    Interlocked.Increment(ref failedSends);
                }
                else
                {
                    Interlocked.Increment(ref failedSends);
                    Requeue(batch);
                }
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                Interlocked.Increment(ref failedSends);
                Requeue(batch);
            }
            finally
            {
                inFlight = false;
            }
        });
        world.TrackOutsideWork(sending);
    }

    // a failed batch goes back in front, in its order, so the server sees the records as they happened
    private void Requeue(TrafficRecord[] batch)
    {
        lock (gate)
        {
            var rest = queue.ToArray();
            queue.Clear();
            foreach (var r in batch.Concat(rest))
            {
                if (queue.Count >= MaxQueued)
                {
                    dropped++;
                    continue;
                }
                queue.Enqueue(r);
            }
        }
    }

    /// <summary>The wire form of one batch.</summary>
    public string Serialise(IReadOnlyList<TrafficRecord> batch)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteString("device", DeviceId);
            json.WriteString("app", AppId);
            json.WriteStartArray("records");
            foreach (var r in batch)
            {
                json.WriteStartObject();
                json.WriteString("source", r.Source);
                json.WriteString("name", r.Name);
                json.WriteString("detail", r.Detail);
                if (r.Revenue is { } revenue && double.IsFinite(revenue)) json.WriteNumber("revenue", revenue);
                else json.WriteNull("revenue");
                json.WriteString("currency", r.Currency);
                json.WriteString("at", r.At.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
