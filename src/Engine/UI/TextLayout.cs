using System.Numerics;
using Engine.Core;
using Engine.UI.Text;

namespace Engine.UI;

/// <summary>
/// Text broken into lines and placed in a rectangle: greedy word wrap at spaces (a word longer
/// than the line is broken between characters), explicit line breaks, best fit by shrinking the
/// size, the nine alignments, and lines below the rectangle dropped when truncating (the first
/// line always stays). Sizes are the em size in the node's units.
/// </summary>
public sealed class TextLayout
{
    private TextLayout(string text, Colour?[]? colours, FontFace face, float fontSize, float lineHeight, TextLine[] lines)
    {
        Text = text;
        Colours = colours;
        Face = face;
        FontSize = fontSize;
        LineHeight = lineHeight;
        Lines = lines;
    }

    /// <summary>The plain text (markup removed) the lines index into.</summary>
    public string Text { get; }

    /// <summary>Per character of <see cref="Text"/>: its markup colour, or none for the text's own.</summary>
    public Colour?[]? Colours { get; }

    public FontFace Face { get; }

    /// <summary>The size used: the one asked for, or the one best fit chose.</summary>
    public float FontSize { get; }

    public float LineHeight { get; }

    public IReadOnlyList<TextLine> Lines { get; }

    public float Width => Lines.Count == 0 ? 0 : Lines.Max(l => l.Width);

    public float Height => Lines.Count * LineHeight;

    /// <summary>The advance of the character at <paramref name="index"/> of <see cref="Text"/>.</summary>
    public float Advance(int index) => AdvanceOf(Face, Text[index], FontSize);

    public static TextLayout Build(string text, Colour?[]? colours, UiRect rect, TextSettings settings)
    {
        var face = UiFonts.Face(settings.Bold);
        var size = settings.FontSize;
        if (settings.BestFit) size = FitSize(text, face, rect, settings);
        var lines = Break(text, face, size, settings.Wrap ? rect.Width : float.PositiveInfinity);
        var lineHeight = face.LinePerEm * size * settings.LineSpacing;
        var count = lines.Count;
        if (settings.Truncate && count > 1)
        {
            var fit = (int)MathF.Floor((rect.Height + 0.01f) / lineHeight);
            count = Math.Clamp(fit, 1, count);
        }
        var align = settings.Alignment.ToNormalised();
        var blockHeight = count * lineHeight;
        var top = rect.YMax - (rect.Height - blockHeight) * (1f - align.Y);
        var placed = new TextLine[count];
        for (var i = 0; i < count; i++)
        {
            var (start, length, width) = lines[i];
            var x = rect.X + (rect.Width - width) * align.X;
            placed[i] = new TextLine(start, length, width, new Vector2(x, top - i * lineHeight));
        }
        return new TextLayout(text, colours, face, size, lineHeight, placed);
    }

    /// <summary>The width of the widest line without wrapping.</summary>
    public static float MeasureWidth(string text, bool bold, float fontSize)
    {
        var face = UiFonts.Face(bold);
        var lines = Break(text, face, fontSize, float.PositiveInfinity);
        return lines.Count == 0 ? 0 : lines.Max(l => l.Width);
    }

    /// <summary>The height of the text wrapped to <paramref name="width"/>.</summary>
    public static float MeasureHeight(string text, bool bold, float fontSize, float width, float lineSpacing = 1f)
    {
        var face = UiFonts.Face(bold);
        return Break(text, face, fontSize, width).Count * face.LinePerEm * fontSize * lineSpacing;
    }

    internal static float AdvanceOf(FontFace face, char c, float size)
    {
        if (c == '\n') return 0;
        if (c == '\t') c = ' ';
        return face.AdvancePerEm(UiFonts.Shown(c, face)) * size;
    }

    private static float FitSize(string text, FontFace face, UiRect rect, TextSettings s)
    {
        var lo = (int)MathF.Ceiling(MathF.Max(1f, s.MinSize));
        var hi = (int)MathF.Floor(MathF.Max(s.MaxSize, lo));
        var best = lo;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (Fits(text, face, rect, s, mid))
            {
                best = mid;
                lo = mid + 1;
            }
            else hi = mid - 1;
        }
        return best;
    }

    private static bool Fits(string text, FontFace face, UiRect rect, TextSettings s, float size)
    {
        var lines = Break(text, face, size, s.Wrap ? rect.Width : float.PositiveInfinity);
        if (lines.Count * face.LinePerEm * size * s.LineSpacing > rect.Height + 0.01f) return false;
        foreach (var l in lines)
            if (l.Width > rect.Width + 0.01f) return false;
        return true;
    }

    private static List<(int Start, int Length, float Width)> Break(string text, FontFace face, float size, float maxWidth)
    {
        var lines = new List<(int, int, float)>();
        var start = 0;
        var width = 0f;
        var lastSpace = -1;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                lines.Add((start, i - start, Measure(text, face, size, start, i)));
                start = i + 1;
                width = 0;
                lastSpace = -1;
                continue;
            }
            var c = text[i];
            var advance = AdvanceOf(face, c, size);
            if (c == ' ' || c == '\t') lastSpace = i;
            else if (width + advance > maxWidth + 0.01f && i > start)
            {
                if (lastSpace >= start)
                {
                    lines.Add((start, lastSpace + 1 - start, Measure(text, face, size, start, lastSpace + 1)));
                    start = lastSpace + 1;
                }
                else
                {
                    lines.Add((start, i - start, Measure(text, face, size, start, i)));
                    start = i;
                }
                lastSpace = -1;
                width = Measure(text, face, size, start, i, trimEnd: false);
            }
            width += advance;
        }
        return lines;
    }

    private static float Measure(string text, FontFace face, float size, int start, int end, bool trimEnd = true)
    {
        if (trimEnd)
            while (end > start && (text[end - 1] == ' ' || text[end - 1] == '\t')) end--;
        var w = 0f;
        for (var i = start; i < end; i++) w += AdvanceOf(face, text[i], size);
        return w;
    }
}
