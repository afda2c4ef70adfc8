/*
 * Turns the bytes of a request body into a TrafficBatch, or into a reason for refusing it. Parse
 * opens the JSON and hands its root to ReadBatch, which uses Members to check the set of names in
 * each object and Text to check each string. These helpers report a broken rule by throwing
 * FormatException, and Parse turns that into the returned error, so one bad record refuses the
 * whole batch.
 */
using System.Globalization;
using System.Text.Json;

namespace Backend.PlatformTraffic;

/// <summary>
/// Reads a traffic batch. The form is strict, as for the event collection: every member present
/// once, of its type and within its length, and no other members; anything else is refused whole.
/// </summary>
public static class TrafficParser
{
    public const int MaxRecords = 500;
    public const int MaxDevice = 128;
    public const int MaxApp = 200;
    public const int MaxName = 200;
    public const int MaxDetail = 1000;
    public const int MaxCurrency = 8;

    private static readonly string[] BatchMembers = ["device", "app", "records"];
    private static readonly string[] RecordMembers = ["source", "name", "detail", "revenue", "currency", "at"];
    /// <summary>
    /// A valid batch nests three deep: object, array, record object. A body nested deeper than 8
    /// ends as a JsonException.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 8 };

    /// <summary>The batch, or none with the reason it was refused.</summary>
    public static (TrafficBatch? Batch, string? Error) Parse(ReadOnlyMemory<byte> body)
    {
        try
        {
            using var document = JsonDocument.Parse(body, Options);
            // The elements are usable only until the document is disposed on return, so ReadBatch
            // has to copy what it keeps into strings and numbers.
            return (ReadBatch(document.RootElement), null);
        }
        catch (JsonException e)
        {
            return (null, "The body is not JSON: " + e.Message);
        }
        catch (FormatException e)
        {
            return (null, e.Message);
        }
    }

    private static TrafficBatch ReadBatch(JsonElement root)
    {
        var members = Members(root, "The body", BatchMembers);
        var device = Text(members["device"], "device", 1, MaxDevice);
        var app = Text(members["app"], "app", 0, MaxApp);
        var list = members["records"];
        if (list.ValueKind != JsonValueKind.Array) throw new FormatException("records must be an array.");
        var count = list.GetArrayLength();
        if (count is < 1 or > MaxRecords) throw new FormatException($"records must hold 1 to {MaxRecords} records, not {count}.");
        var records = new List<TrafficRecordDto>(count);
        foreach (var item in list.EnumerateArray())
        {
            // Records are added only once accepted, so the count so far is the index of the
            // current item: the third is reported as records[2].
            var where = $"records[{records.Count}]";
            var m = Members(item, where, RecordMembers);
            var source = Text(m["source"], where + ".source", 1, 32);
            if (!TrafficRecordDto.Sources.Contains(source, StringComparer.Ordinal))
                throw new FormatException($"{where}.source must be one of {string.Join(", ", TrafficRecordDto.Sources)}.");
            // Null is a valid value here, but leaving the member out is not. A number too large
            // for a double, such as 1e999, falls through to the last arm.
            double? revenue = m["revenue"].ValueKind switch
            {
                JsonValueKind.Null => null,
                JsonValueKind.Number when m["revenue"].TryGetDouble(out var d) && double.IsFinite(d) => d,
                _ => throw new FormatException($"{where}.revenue must be a finite number or null."),
            };
            var atText = Text(m["at"], where + ".at", 1, 40);
            // A time without an offset is taken as UTC, so 10:00 means 10:00 UTC on a server in
            // any time zone; an offset in the text is kept.
            if (!DateTimeOffset.TryParse(atText, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at))
                throw new FormatException($"{where}.at is not a date and time.");
            records.Add(new TrafficRecordDto(source, Text(m["name"], where + ".name", 1, MaxName), Text(m["detail"], where + ".detail", 0, MaxDetail),
                revenue, Text(m["currency"], where + ".currency", 0, MaxCurrency), at));
        }
        return new TrafficBatch(device, app, records);
    }

    /// <summary>
    /// Names are compared exactly, so "Device" is unknown where "device" is expected. Once this
    /// returns, the result holds each listed name, which lets callers index it without checking.
    /// </summary>
    private static Dictionary<string, JsonElement> Members(JsonElement element, string where, string[] names)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw new FormatException($"{where} must be a JSON object with the members {string.Join(", ", names)}.");
        var found = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var member in element.EnumerateObject())
        {
            if (!names.Contains(member.Name, StringComparer.Ordinal)) throw new FormatException($"{where} has an unknown member '{Echo(member.Name)}'.");
            if (!found.TryAdd(member.Name, member.Value)) throw new FormatException($"{where} repeats the member '{member.Name}'.");
        }
        foreach (var name in names)
            if (!found.ContainsKey(name)) throw new FormatException($"{where} lacks the member '{name}'.");
        return found;
    }

    /// <summary>
    /// A min of 0 admits an empty string, but JSON null is still refused. Length counts UTF-16
    /// units, so one emoji may count as two.
    /// </summary>
    private static string Text(JsonElement value, string where, int min, int max)
    {
        if (value.ValueKind != JsonValueKind.String) throw new FormatException($"{where} must be a string.");
        var text = value.GetString()!;
        if (text.Length < min || text.Length > max)
            throw new FormatException(min > 0 ? $"{where} must hold {min} to {max} characters." : $"{where} must hold at most {max} characters.");
        return text;
    }

    /// <summary>
    /// Cuts a name chosen by the client, so the error answer and the log line stay short.
    /// </summary>
    private static string Echo(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
