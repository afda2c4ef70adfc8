using System.Reflection;
using System.Text.Json;
using Engine.Json;
using Engine.Storage;
using PevoSdk;

namespace App;

/// <summary>Reads the file given with <c>--sdk-config</c>: a <see cref="ConfigData"/> in the asset's own JSON form.</summary>
public static class SdkConfigFile
{
    /// <summary>
    /// The configuration in <paramref name="path"/>, or false with a one-line reason. Members the
    /// record does not have are named in <paramref name="ignored"/> (most likely typos).
    /// </summary>
    public static bool TryLoad(string path, out ConfigData? config, out string error, out IReadOnlyList<string> ignored)
    {
        config = null;
        ignored = Array.Empty<string>();
        if (!TextFile.TryRead(path, out var text, out var problem))
        {
            error = $"cannot read {path}: {problem}";
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = $"{path} is not a configuration: its JSON is {Describe(document.RootElement.ValueKind)}, not an object";
                return false;
            }
            var fields = typeof(ConfigData).GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name).ToHashSet(StringComparer.Ordinal);
            ignored = document.RootElement.EnumerateObject().Select(p => p.Name).Where(n => !fields.Contains(n)).ToArray();
        }
        catch (JsonException e)
        {
            error = $"{path} does not parse as JSON: {e.Message}";
            return false;
        }

        if (!JsonForm.TryFromJson<ConfigData>(text, out config, out var reason) || config is null)
        {
            error = $"{path} is not a configuration: {reason}";
            return false;
        }
        error = "";
        return true;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.Null => "null",
        _ => "true or false",
    };
}
