namespace Engine.Diagnostics;

/// <summary>Outside input repeated in a message: cut to a short prefix, control characters blanked, so a huge or odd token cannot blow up a line.</summary>
public static class Echo
{
    public const int Limit = 40;

    public static string Short(string? text, int limit = Limit)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var cut = text.Length <= limit ? text : text[..limit] + "...";
        return string.Create(cut.Length, cut, static (span, source) =>
        {
            for (var i = 0; i < source.Length; i++) span[i] = char.IsControl(source[i]) ? ' ' : source[i];
        });
    }
}
