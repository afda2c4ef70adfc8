/*
 * Builds upload bodies as JSON whose bundle members are themselves JSON texts. Build turns each
 * record list into a text through Bundle and writes those texts as strings into an outer object;
 * both levels are produced by Object. Json then wraps a finished body for sending.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Backend.Tests.Support;

/// <summary>Builds upload bodies in the compact form the tracker sends: bundles as JSON texts inside string members.</summary>
public static class TrackerBody
{
    public static string Build(IEnumerable<TrackerRecord>? events, IEnumerable<TrackerRecord>? revenue, string timeOfSend = "2024-03-05 01:07:20")
    {
        var eventList = events?.ToList() ?? [];
        var revenueList = revenue?.ToList() ?? [];
        // A null or empty list gives an empty string, not a bundle with an empty array.
        var eventBundle = eventList.Count == 0 ? "" : Bundle("GameEventList", eventList, timeOfSend);
        var revenueBundle = revenueList.Count == 0 ? "" : Bundle("RevenueEventList", revenueList, timeOfSend);
        return Object(w =>
        {
            w.WriteString("EventBundle", eventBundle);
            w.WriteString("DynamicEventBundle", "");
            w.WriteString("RevenueEventBundle", revenueBundle);
        });
    }

    public static string Events(params TrackerRecord[] events) => Build(events, null);

    public static string Bundle(string listName, IEnumerable<TrackerRecord> records, string timeOfSend) => Object(w =>
    {
        w.WriteStartArray(listName);
        foreach (var record in records)
        {
            w.WriteStartObject();
            // Fields are written in list order, and the writer does not reject a repeated name.
            foreach (var (name, value) in record.Fields)
            {
                w.WriteString(name, value);
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteString("TimeOfSend", timeOfSend);
    });

    public static StringContent Json(string body)
    {
        var content = new StringContent(body, Encoding.UTF8);
        // Replacing the header drops the charset that StringContent would add, leaving a bare
        // application/json.
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return content;
    }

    private static string Object(Action<Utf8JsonWriter> members)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
