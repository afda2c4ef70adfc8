using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Json;

/// <summary>Floats as plain finite JSON numbers, like <see cref="FiniteDoubleConverter"/>; a number beyond a float's range is refused too.</summary>
internal sealed class FiniteSingleConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number) throw new JsonException(FiniteDoubleConverter.NumberExpected(reader.TokenType));
        if (!reader.TryGetSingle(out var value) || !float.IsFinite(value)) throw new JsonException("The number is too large to read.");
        return value;
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) =>
        writer.WriteNumberValue(float.IsFinite(value) ? value : 0f);
}
