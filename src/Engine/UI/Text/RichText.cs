using System.Globalization;
using System.Text;
using Engine.Core;

namespace Engine.UI.Text;

/// <summary>
/// The markup a text may carry: <c>&lt;color=white&gt;…&lt;/color&gt;</c> (a name or #RRGGBB[AA])
/// colours a run; <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c> and <c>&lt;size=N&gt;</c> are taken out. Anything
/// else in angle brackets is shown as written.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, string> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = "#00FFFF",
        ["black"] = "#000000",
        ["blue"] = "#0000FF",
        ["brown"] = "#A52A2A",
        ["cyan"] = "#00FFFF",
        ["darkblue"] = "#0000A0",
        ["fuchsia"] = "#FF00FF",
        ["green"] = "#008000",
        ["grey"] = "#808080",
        ["gray"] = "#808080",
        ["lightblue"] = "#ADD8E6",
        ["lime"] = "#00FF00",
        ["magenta"] = "#FF00FF",
        ["maroon"] = "#800000",
        ["navy"] = "#000080",
        ["olive"] = "#808000",
        ["orange"] = "#FFA500",
        ["purple"] = "#800080",
        ["red"] = "#FF0000",
        ["silver"] = "#C0C0C0",
        ["teal"] = "#008080",
        ["white"] = "#FFFFFF",
        ["yellow"] = "#FFFF00",
    };

    /// <summary>
    /// The text without its markup, and the colour of every character of it (none: the text's own
    /// colour); the colour list is absent when no run is coloured.
    /// </summary>
    public static (string Plain, Colour?[]? Colours) Parse(string text)
    {
        if (text.IndexOf('<') < 0) return (text, null);
        var plain = new StringBuilder(text.Length);
        var colours = new List<Colour?>(text.Length);
        var stack = new Stack<Colour>();
        var coloured = false;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out var length, out var open, out var close))
            {
                if (open is { } c) stack.Push(c);
                else if (close && stack.Count > 0) stack.Pop();
                i += length;
                continue;
            }
            plain.Append(text[i]);
            Colour? current = stack.Count > 0 ? stack.Peek() : null;
            coloured |= current.HasValue;
            colours.Add(current);
            i++;
        }
        return (plain.ToString(), coloured ? colours.ToArray() : null);
    }

    // open: a colour that starts here; close: a colour run ends here
    private static bool TryTag(string text, int at, out int length, out Colour? open, out bool close)
    {
        open = null;
        close = false;
        length = 0;
        var end = text.IndexOf('>', at + 1);
        if (end < 0) return false;
        var tag = text.Substring(at + 1, end - at - 1);
        length = end - at + 1;
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            close = true;
            return true;
        }
        if (tag is "b" or "/b" or "i" or "/i" or "/size") return true;
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
            return float.TryParse(tag.AsSpan(5), NumberStyles.Float, CultureInfo.InvariantCulture, out _);
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = tag[6..].Trim('"', '\'');
            if (TryColour(value, out var c))
            {
                open = c;
                return true;
            }
        }
        return false;
    }

    private static bool TryColour(string value, out Colour colour)
    {
        colour = default;
        if (Names.TryGetValue(value, out var hex)) value = hex;
        if (value.Length is not (7 or 9) || value[0] != '#') return false;
        foreach (var ch in value.AsSpan(1))
            if (!char.IsAsciiHexDigit(ch)) return false;
        colour = Colour.FromHex(value);
        return true;
    }
}
