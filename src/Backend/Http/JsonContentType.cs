using Microsoft.Net.Http.Headers;

namespace Backend.Http;

/// <summary>The Content-Type of a JSON body: application/json, in UTF-8 when a charset is named at all.</summary>
public static class JsonContentType
{
    /// <summary>Why the Content-Type is refused (for a 415), or none.</summary>
    public static string? Problem(string? contentType)
    {
        if (!MediaTypeHeaderValue.TryParse(contentType, out var type)
            || !type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase))
        {
            return "Content-Type must be application/json.";
        }
        var charset = type.Charset.HasValue ? type.Charset.Value!.Trim('"') : "";
        // the body is read as UTF-8: any other charset would be read wrongly, not refused
        if (charset.Length == 0 || charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase) || charset.Equals("utf8", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        return "The body must be UTF-8; charset " + Echo(charset) + " is not read.";
    }

    private static string Echo(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
