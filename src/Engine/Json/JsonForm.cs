using System.Diagnostics.CodeAnalysis;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Json;

/// <summary>
/// The engine's JSON text form: one compact line; a record is the object of its public
/// instance fields in declaration order (properties are not part of it); a string with no
/// value is written as "", a list or array with no value as []; enums are numbers. Reading
/// matches members by exact field name, skips members the record lacks and leaves fields
/// the text lacks at their defaults: the values the constructor without arguments gives
/// them, or zero values when the record has no such constructor. Whatever the text says, a
/// record read has "" for every string and an empty list for every list that would be null (a
/// null in a list of records is dropped), and only finite numbers: NaN, infinities and numbers
/// out of range are refused, and written as 0. The text null is refused: it is no record.
/// Fields marked [JsonIgnore] are left out.
/// </summary>
public static class JsonForm
{
    private const string NullText = "The JSON text is null, not a record.";

    private static readonly JsonSerializerOptions Options = CreateOptions();

    public static string ToJson(object? value)
    {
        if (value is null) return "null";
        return JsonSerializer.Serialize(value, value.GetType(), Options);
    }

    /// <summary>Parses <paramref name="text"/>; throws <see cref="JsonException"/> on malformed text and on the text null.</summary>
    public static T? FromJson<T>(string text) => (T?)FromJson(text, typeof(T));

    /// <summary>Parses <paramref name="text"/>; throws <see cref="JsonException"/> on malformed text and on the text null.</summary>
    public static object? FromJson(string text, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (text is null) throw new JsonException("No JSON text.");
        object? value;
        try
        {
            value = JsonSerializer.Deserialize(text, type, Options);
        }
        catch (JsonException e) when (e.Path is not null && !e.Message.Contains("Path: ", StringComparison.Ordinal))
        {
            // the number converters' own refusals: say where, as the reader's messages do
            throw new JsonException($"{e.Message} Path: {e.Path} | LineNumber: {e.LineNumber} | BytePositionInLine: {e.BytePositionInLine}.", e.Path, e.LineNumber, e.BytePositionInLine, e);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            // callers only need to catch one kind of failure
            throw new JsonException(e.Message, e);
        }
        if (value is null) throw new JsonException(NullText);
        return EmptyFill.Fill(value, type);
    }

    public static bool TryFromJson<T>(string text, out T? value, out string error)
    {
        try
        {
            value = FromJson<T>(text);
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            value = default;
            error = e.Message;
            return false;
        }
    }

    public static bool TryFromJson(string text, Type type, [NotNullWhen(true)] out object? value, out string error)
    {
        try
        {
            value = FromJson(text, type)!;
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            value = null;
            error = e.Message;
            return false;
        }
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(FieldContract.Apply);
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = resolver,
            WriteIndented = false,
            PropertyNameCaseInsensitive = false,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            // the text is data, never embedded in a page: keep non-ASCII and <>&' readable
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        // a NaN in a record must not make a whole save fail, nor come back when it is read
        options.Converters.Add(new FiniteSingleConverter());
        options.Converters.Add(new FiniteDoubleConverter());
        options.MakeReadOnly();
        return options;
    }
}
