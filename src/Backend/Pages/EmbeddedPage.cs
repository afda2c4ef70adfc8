/*
 * Loads HTML pages from the assembly's resources and keeps each page's text by name for later
 * calls.
 */
using System.Collections.Concurrent;
using System.Text.Encodings.Web;

namespace Backend.Pages;

/// <summary>The HTML pages built into the service; {{name}} marks are filled with HTML-encoded values.</summary>
public static class EmbeddedPage
{
    private static readonly ConcurrentDictionary<string, string> Cache = new(StringComparer.Ordinal);

    /// <summary>
    /// A page that is not found throws inside the factory, so nothing is cached for that name.
    /// </summary>
    public static string Read(string name) => Cache.GetOrAdd(name, static n =>
    {
        using var stream = typeof(EmbeddedPage).Assembly.GetManifestResourceStream("Backend.Pages." + n)
            ?? throw new InvalidOperationException($"The page {n} is not built into the service.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    });

    public static string Fill(string name, IReadOnlyDictionary<string, string> values)
    {
        var html = Read(name);
        foreach (var (key, value) in values)
        {
            // Replace returns a new string, so the cached page keeps its marks; a mark without a
            // matching key stays.
            html = html.Replace("{{" + key + "}}", HtmlEncoder.Default.Encode(value), StringComparison.Ordinal);
        }
        return html;
    }
}
