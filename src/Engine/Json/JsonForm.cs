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
/// them, or zero values when the record has no such constructor. Fields marked
/// [JsonIgnore] are left out.
/// </summary>
public static class JsonForm
{
    private static readonly JsonSerializerOptions Options = CreateOptions();

    public static string ToJson(object? value)
    {
        if (value is null) return "null";
        return JsonSerializer.Serialize(value, value.GetType(), Options);
    }

    /// <summary>Parses <paramref name="text"/>; throws <see cref="JsonException"/> on malformed text.</summary>
    public static T? FromJson<T>(string text) => (T?)FromJson(text, typeof(T));

    /// <summary>Parses <paramref name="text"/>; throws <see cref="JsonException"/> on malformed text.</summary>
    public static object? FromJson(string text, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (text is null) throw new JsonException("No JSON text.");
        try
        {
            return JsonSerializer.Deserialize(text, type, Options);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            // callers only need to catch one kind of failure
            throw new JsonException(e.Message, e);
        }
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
            value = FromJson(text, type);
            error = "";
            if (value is not null) return true;
            error = "The JSON text is null.";
            return false;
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
            // a NaN in a record must not make a whole save fail
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        };
        options.MakeReadOnly();
        return options;
    }
}
