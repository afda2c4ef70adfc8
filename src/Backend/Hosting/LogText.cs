using System.Globalization;
using System.Text;

namespace Backend.Hosting;

/// <summary>
/// Log messages carry what clients sent (paths, form fields, parse errors quoting the body). A newline in them
/// would start a line of the client's making ("fail: ..."), and a terminal escape would act on whoever reads the
/// log, so every control character is written as an escape instead: \n, \r, \t, \e or \u00XX.
/// </summary>
public static class LogText
{
    public static string Escape(string text)
    {
        var first = IndexOfControl(text);
        if (first < 0)
        {
            return text;
        }
        var escaped = new StringBuilder(text.Length + 16).Append(text, 0, first);
        foreach (var c in text.AsSpan(first))
        {
            if (!IsControl(c))
            {
                escaped.Append(c);
                continue;
            }
            escaped.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\u001b' => "\\e",
                _ => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
            });
        }
        return escaped.ToString();
    }

    private static int IndexOfControl(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (IsControl(text[i]))
            {
                return i;
            }
        }
        return -1;
    }

    // C0, DEL and C1 (a lone 0x9B starts a terminal sequence too), and the Unicode line and paragraph separators
    private static bool IsControl(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';
}
