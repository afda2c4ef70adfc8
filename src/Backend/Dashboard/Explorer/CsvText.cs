using System.Text;

namespace Backend.Dashboard.Explorer;

/// <summary>
/// Rows as CSV (RFC 4180): a field with a comma, a quote or a line break is quoted. A field a spreadsheet would run
/// as a formula (starting with =, +, @ or a tab) is led by an apostrophe, so an uploaded text cannot become one.
/// </summary>
public static class CsvText
{
    public static string Write(IReadOnlyList<string> columns, IEnumerable<string?[]> rows)
    {
        var text = new StringBuilder();
        Line(text, columns);
        foreach (var row in rows) Line(text, row);
        return text.ToString();
    }

    private static void Line(StringBuilder text, IReadOnlyList<string?> fields)
    {
        for (var i = 0; i < fields.Count; i++)
        {
            if (i > 0) text.Append(',');
            var field = fields[i] ?? "";
            if (field.Length > 0 && field[0] is '=' or '+' or '@' or '\t' or '\r') field = "'" + field;
            if (field.AsSpan().IndexOfAny(",\"\r\n") >= 0) text.Append('"').Append(field.Replace("\"", "\"\"", StringComparison.Ordinal)).Append('"');
            else text.Append(field);
        }
        text.Append("\r\n");
    }
}
