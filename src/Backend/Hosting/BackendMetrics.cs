using System.Diagnostics.Metrics;

namespace Backend.Hosting;

/// <summary>
/// The service's own meter, beside the framework's request and connection meters: what the event collection
/// took in and refused, and how much body memory the service holds.
/// </summary>
public sealed class BackendMetrics
{
    public const string MeterName = "Backend";

    private readonly Counter<long> uploads;
    private readonly Counter<long> records;
    private readonly Counter<long> duplicates;

    public BackendMetrics(IMeterFactory meters)
    {
        Meter = meters.Create(MeterName);
        uploads = Meter.CreateCounter<long>("backend.ingest.uploads", "{upload}", "Event-collection uploads answered, by outcome");
        records = Meter.CreateCounter<long>("backend.ingest.records", "{record}", "Uploaded records stored, by kind");
        duplicates = Meter.CreateCounter<long>("backend.ingest.duplicates", "{record}", "Uploaded records that were stored already");
    }

    /// <summary>For instruments of other parts (the body budget), so every one is exported with the same meter.</summary>
    public Meter Meter { get; }

    public void UploadRefused(int status) =>
        uploads.Add(1, new KeyValuePair<string, object?>("outcome", "refused"), new KeyValuePair<string, object?>("status", status));

    public void UploadStored(int events, int revenue, int alreadyStored)
    {
        uploads.Add(1, new KeyValuePair<string, object?>("outcome", "stored"), new KeyValuePair<string, object?>("status", 200));
        records.Add(events, new KeyValuePair<string, object?>("kind", "event"));
        records.Add(revenue, new KeyValuePair<string, object?>("kind", "revenue"));
        duplicates.Add(alreadyStored);
    }
}
