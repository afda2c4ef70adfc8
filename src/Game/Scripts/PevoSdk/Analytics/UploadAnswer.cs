using System.Text.Json;

namespace PevoSdk;

/// <summary>
/// Reads the answer to an upload. It counts as stored only when it is the collection service's own: status 200 with
/// the JSON object {"storedEvents":n,"storedRevenue":m,"duplicates":d} whose counts add up to the records sent, so a
/// network's login page (a 200 of its own) or any other stand-in answer keeps the records. A 400 that names one record
/// of a bundle sent ({"error":…,"bundle":…,"record":i}) refuses that record only.
/// </summary>
internal readonly record struct UploadAnswer(UploadVerdict Verdict, string Bundle, int Record, string Reason)
{
    /// <summary>Larger than any answer of the service; a longer one is not its answer.</summary>
    public const int MaxBytes = 16 * 1024;

    public const string EventBundle = "EventBundle";
    public const string RevenueBundle = "RevenueEventBundle";

    /// <param name="status">The HTTP status, 0 without an answer.</param>
    /// <param name="completed">The exchange completed (no transport error, time-out or cut-off answer).</param>
    public static UploadAnswer Judge(long status, bool completed, string body, int events, int revenue)
    {
        if (!completed && status == 0) return Failed("no answer");
        if (status == 200) return Stored(body, events + revenue);
        if (status == 400 && Refusal(body, events, revenue) is { } refused) return refused;
        return Failed($"status {status}");
    }

    private static UploadAnswer Stored(string body, int sent)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && Count(root, "storedEvents") is { } events && Count(root, "storedRevenue") is { } revenue && Count(root, "duplicates") is { } duplicates)
            {
                if (events + revenue + duplicates == sent) return new UploadAnswer(UploadVerdict.Stored, "", -1, "");
                return Failed($"the answer counts {events + revenue + duplicates} records of the {sent} sent");
            }
        }
        catch (JsonException)
        {
            // not JSON at all: a login page, a proxy's notice
        }
        return Failed("the answer is not the collection service's");
    }

    private static UploadAnswer? Refusal(string body, int events, int revenue)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("bundle", out var bundle) || bundle.ValueKind != JsonValueKind.String
                || Count(root, "record") is not { } record) return null;
            var name = bundle.GetString();
            var sent = name == EventBundle ? events : name == RevenueBundle ? revenue : 0;
            if (record >= sent) return null;
            var error = root.TryGetProperty("error", out var text) && text.ValueKind == JsonValueKind.String ? text.GetString() ?? "" : "";
            return new UploadAnswer(UploadVerdict.RecordRefused, name!, (int)record, error);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static long? Count(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var n) && n >= 0 ? n : null;

    private static UploadAnswer Failed(string reason) => new(UploadVerdict.Failed, "", -1, reason);
}
