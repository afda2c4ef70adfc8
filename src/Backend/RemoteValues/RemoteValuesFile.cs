using System.Text.Json;

namespace Backend.RemoteValues;

/// <summary>
/// The remote values, in a JSON object of key / value pairs that a person edits while the service runs: every
/// request reads the file again. Values are strings; numbers are taken as written, true and false become "1" and "0".
/// </summary>
public sealed class RemoteValuesFile(string path)
{
    public string Path { get; } = path;

    /// <summary>The file's name, which is all an answer shows of where it is.</summary>
    public string Name => System.IO.Path.GetFileName(Path);

    /// <summary>Creates the file from the shipped copy when it does not exist yet; an existing file is never touched.</summary>
    public void SeedFrom(string shippedCopy)
    {
        if (File.Exists(Path))
        {
            return;
        }
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
        File.Copy(shippedCopy, Path);
    }

    /// <summary>The pairs in file order, or the reason the file cannot be used (naming the file, not its folder).</summary>
    public async Task<(IReadOnlyList<KeyValuePair<string, string>>? Values, string? Error)> ReadAsync()
    {
        byte[] bytes;
        try
        {
            bytes = await File.ReadAllBytesAsync(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"The remote values file {Name} cannot be read: {e.Message.Replace(Path, Name, StringComparison.Ordinal)}");
        }

        try
        {
            using var document = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return (null, $"The remote values file {Name} must hold one JSON object of key / value pairs.");
            }
            var values = new List<KeyValuePair<string, string>>();
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Name.Length == 0 || values.Any(v => v.Key == member.Name))
                {
                    return (null, $"The remote values file {Name} has an empty or repeated key '{member.Name}'.");
                }
                string? text = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString(),
                    JsonValueKind.Number => member.Value.GetRawText(),
                    JsonValueKind.True => "1",
                    JsonValueKind.False => "0",
                    _ => null,
                };
                if (text is null)
                {
                    return (null, $"The remote values file {Name}: the value of '{member.Name}' must be a string, a number or a boolean.");
                }
                values.Add(new(member.Name, text));
            }
            return (values, null);
        }
        catch (JsonException e)
        {
            return (null, $"The remote values file {Name} is not valid JSON: {e.Message}");
        }
    }
}
