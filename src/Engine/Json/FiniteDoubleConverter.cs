using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Json;

/// <summary>
/// Doubles as plain finite JSON numbers: NaN, the infinities and numbers too large for a double
/// are refused when read, and written as 0 so the text form never holds what it cannot read back.
/// </summary>
internal sealed class FiniteDoubleConverter : JsonConverter<double>
{
    public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number) throw new JsonException(NumberExpected(reader.TokenType));
        if (!reader.TryGetDouble(out var value) || !double.IsFinite(value)) throw new JsonException("The number is too large to read.");
        return value;
    }

    public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) =>
        writer.WriteNumberValue(double.IsFinite(value) ? value : 0);

    internal static string NumberExpected(JsonTokenType token) => token switch
    {
        JsonTokenType.String => "A number is expected, not a string (NaN and infinities are not numbers here).",
        JsonTokenType.Null => "A number is expected, not null.",
        _ => "A number is expected.",
    };
}
