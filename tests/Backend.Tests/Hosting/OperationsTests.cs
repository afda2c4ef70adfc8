/*
 * Checks the health and metrics endpoints through a server started by BackendHost, with requests
 * that bring it into a known state first. The health test holds the store's writer and lets it go
 * again between requests. The metrics test uploads bodies with known contents, then reads the
 * Prometheus text through Sample, which picks lines by metric name and labels.
 */
using System.Net;
using System.Text.RegularExpressions;
using Backend.Storage.Sqlite;
using Backend.Tests.Support;

namespace Backend.Tests.Hosting;

/// <summary>What an operator watches: the health check and the metrics.</summary>
[Collection(AloneCollection.Name)]
public sealed partial class OperationsTests
{
    [Fact]
    public async Task Healthz_is_healthy_while_the_store_answers_and_unhealthy_while_its_writer_is_stuck()
    {
        await using var host = await BackendHost.StartAsync();

        var ready = await host.Client.GetAsync("/healthz");
        HttpResponseMessage stuck;
        // The writer is held for just this one request; leaving the block releases it, so the
        // third request shows that the health check recovers without a restart.
        using (host.Service<SqliteStore>().HoldWriter())
        {
            stuck = await host.Client.GetAsync("/healthz");
        }
        var again = await host.Client.GetAsync("/healthz");

        // The bodies can still be read here because GetAsync has buffered each of them before it
        // returned.
        Assert.Equal((HttpStatusCode.OK, "Healthy"), (ready.StatusCode, await ready.Content.ReadAsStringAsync()));
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "Unhealthy"), (stuck.StatusCode, await stuck.Content.ReadAsStringAsync()));
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
    }

    /// <remarks>
    /// The exporter listens to meters by name across the process, so the counts of other tests' servers would
    /// be added in: this one runs alone (see <see cref="AloneCollection"/>).
    /// </remarks>
    [Fact]
    public async Task Metrics_count_requests_and_what_the_event_collection_stored_and_refused_in_the_prometheus_form()
    {
        await using var host = await BackendHost.StartAsync();
        // Two events and one revenue record make three records, and the counts below follow from
        // sending this same body twice.
        var body = TrackerBody.Build([TrackerRecord.Event("a"), TrackerRecord.Event("b")], [TrackerRecord.Revenue("N")]);
        await host.Client.UploadAsync(body);
        // The second upload repeats all three records: they count as 3 duplicates and leave the
        // stored records at 2 and 1, but the upload itself still counts as stored, which makes 2.
        await host.Client.UploadAsync(body);
        await host.Client.UploadAsync("not json");

        var response = await host.Client.GetAsync("/metrics");
        var text = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.StartsWith("text/plain", response.Content.Headers.ContentType?.MediaType, StringComparison.Ordinal);
        Assert.Equal(2, Sample(text, "backend_ingest_records_total", "kind=\"event\""));
        Assert.Equal(1, Sample(text, "backend_ingest_records_total", "kind=\"revenue\""));
        Assert.Equal(3, Sample(text, "backend_ingest_duplicates_total"));
        Assert.Equal(2, Sample(text, "backend_ingest_uploads_total", "outcome=\"stored\""));
        Assert.Equal(1, Sample(text, "backend_ingest_uploads_total", "outcome=\"refused\"", "status=\"400\""));
        // No status label is asked for, so Sample adds the accepted and the refused uploads of
        // this route together: 2 + 1 = 3.
        Assert.True(Sample(text, "http_server_request_duration_seconds_count", "http_route=\"/api/PevoEventTracker/EventCollection\"") >= 3);
        Assert.Contains("kestrel_active_connections", text, StringComparison.Ordinal);
    }

    /// <summary>The value of the one sample of a metric whose labels hold all the given ones.</summary>
    private static double Sample(string exposition, string metric, params string[] labels)
    {
        // Labels are matched as substrings, so a caller can give some of them in any order. Where
        // several samples match, their values are added up; where none does, the assertion fails
        // and prints the whole exposition.
        var values = exposition.Split('\n')
            .Select(line => SampleLine().Match(line))
            .Where(m => m.Success && m.Groups["name"].Value == metric && labels.All(l => m.Groups["labels"].Value.Contains(l, StringComparison.Ordinal)))
            .Select(m => double.Parse(m.Groups["value"].Value, System.Globalization.CultureInfo.InvariantCulture))
            .ToList();
        Assert.True(values.Count > 0, $"no sample of {metric} with {string.Join(", ", labels)} in:\n{exposition}");
        return values.Sum();
    }

    /// <summary>
    /// Lines starting with # do not match, because a name cannot begin with that character, so help
    /// and type lines drop out. The braces are optional for metrics without labels, and anything
    /// after the value is ignored.
    /// </summary>
    [GeneratedRegex(@"^(?<name>[a-zA-Z_:][a-zA-Z0-9_:]*)(\{(?<labels>[^}]*)\})? (?<value>\S+)")]
    private static partial Regex SampleLine();
}
