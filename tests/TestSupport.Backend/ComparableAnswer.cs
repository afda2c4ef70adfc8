using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TestSupport;

/// <summary>
/// An answer as the two stores are compared: numbers to ten significant digits and names in order, since the stores
/// add the same amounts and find the same series in another order; an answer that is no JSON (the CSV export) as it stands.
/// </summary>
public static class ComparableAnswer
{
    public static string Of(string body)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(body);
        }
        catch (JsonException)
        {
            return body;
        }
        return Round(node)?.ToJsonString() ?? "null";
    }

    private static JsonNode? Round(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                var sorted = new JsonObject();
                foreach (var (key, value) in o.OrderBy(p => p.Key, StringComparer.Ordinal)) sorted[key] = Round(value?.DeepClone());
                return sorted;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++) a[i] = Round(a[i]?.DeepClone());
                return a;
            case JsonValue v when v.GetValueKind() == JsonValueKind.Number:
                return JsonValue.Create(v.GetValue<double>().ToString("G10", CultureInfo.InvariantCulture));
            default:
                return node;
        }
    }
}
