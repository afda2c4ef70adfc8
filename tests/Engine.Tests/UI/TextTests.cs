/*
 * Checks font metrics, markup parsing and text layout through the headless UI fixture, with no
 * window. Most tests put a UiText on the fixture's canvas, change its public fields or its node's
 * size, and call Layout() again to read the new lines, sizes and origins. Expected widths and line
 * heights are mostly measured from the fonts themselves, so the assertions state relations between
 * values and not fixed pixel counts. The fixture is disposed at the end of the test, which
 * disposes its world.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.UI.Text;

namespace Engine.Tests.UI;

public class TextTests
{
    [Fact]
    public void The_shipped_fonts_are_read_without_a_window()
    {
        // An empty LoadError means the fonts loaded. It is checked first so that a loading failure
        // shows up here and not as an odd metric below.
        Assert.Equal("", UiFonts.LoadError);
        var regular = UiFonts.Face(bold: false);
        var bold = UiFonts.Face(bold: true);
        Assert.Equal(2048, regular.UnitsPerEm);
        // Ascender and descender are measured from the baseline, so the descender has to be
        // negative.
        Assert.True(regular.Ascender > 0 && regular.Descender < 0);
        Assert.True(regular.AdvancePerEm('W') > regular.AdvancePerEm('i'));
        Assert.True(bold.AdvancePerEm('a') > regular.AdvancePerEm('a'));
        Assert.True(regular.HasGlyph('ş'));
        // a character outside the drawn set is measured as the replacement mark
        Assert.Equal(regular.AdvancePerEm('?'), TextLayout.MeasureWidth("\u4e2d", false, 1f), 4);
    }

    /// <summary>
    /// The count is the number of characters that carry a colour: "[DataManager]" is 11 letters and
    /// 2 brackets, so 13. In the last case the unknown tag and the unreadable colour stay as text,
    /// while the closing colour tag is still removed.
    /// </summary>
    [Theory]
    [InlineData("<color=white>[DataManager]</color> ---> ready", "[DataManager] ---> ready", 13)]
    [InlineData("plain <b>bold</b> <i>it</i> <size=30>big</size>", "plain bold it big", 0)]
    [InlineData("a <color=#FF000080>red</color> b", "a red b", 3)]
    [InlineData("1 < 2 and <unknown> <color=notacolour>x</color>", "1 < 2 and <unknown> <color=notacolour>x", 0)]
    public void Markup_is_taken_out_and_colours_its_run(string source, string plain, int colouredCount)
    {
        var (text, colours) = RichText.Parse(source);

        Assert.Equal(plain, text);
        // The colour array may be null when nothing is coloured, which counts as 0.
        Assert.Equal(colouredCount, colours?.Count(c => c.HasValue) ?? 0);
        if (source.StartsWith("<color=white>", StringComparison.Ordinal))
        {
            // Index 0 is the opening bracket and index 13 the space after the closing one, so this
            // pins both ends of the coloured run.
            Assert.Equal(Colour.White, colours![0]);
            Assert.Null(colours[13]);
        }
    }

    /// <summary>
    /// Anchor and pivot are both the centre, so the local rectangle spans minus half to plus half
    /// of the given size. The tests that check origins and fitting rely on that.
    /// </summary>
    private static UiText TextIn(UiFixture ui, float width, float height, string text)
    {
        var obj = UiFixture.Node(ui.Canvas, "text", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(width, height));
        return obj.Add(new UiText { text = text, fontSize = 40 });
    }

    [Fact]
    public void Lines_break_at_spaces_and_at_explicit_breaks()
    {
        using var ui = new UiFixture();
        // The box is made 20 wider than "Hello" at the same font size of 40, which leaves no room
        // for "world" beside it.
        var hello = TextLayout.MeasureWidth("Hello", false, 40);
        var text = TextIn(ui, hello + 20, 1000, "Hello world\nHi");

        var layout = text.Layout();

        // Trailing spaces are trimmed because a line's character range may include the space at
        // which it broke.
        var lines = layout.Lines.Select(l => layout.Text.Substring(l.Start, l.Length).TrimEnd()).ToArray();
        Assert.Equal(["Hello", "world", "Hi"], lines);
        Assert.Equal(hello, layout.Lines[0].Width, 3);
        Assert.Equal(3 * layout.LineHeight, layout.Height, 3);
        Assert.Equal(3 * layout.LineHeight, text.PreferredHeight, 3);

        // a word longer than the line is broken between characters
        text.text = "Supercalifragilistic";
        Assert.True(text.Layout().Lines.Count > 1);
        // The 0.01 absorbs float rounding in the summed character widths.
        Assert.All(text.Layout().Lines, l => Assert.True(l.Width <= hello + 20 + 0.01f));

        text.widthOverflow = WidthOverflow.Overflow;
        Assert.Single(text.Layout().Lines);
    }

    [Theory]
    [InlineData(UiAlignment.TopLeft, 0f, 1f)]
    [InlineData(UiAlignment.Centre, 0.5f, 0.5f)]
    [InlineData(UiAlignment.BottomRight, 1f, 0f)]
    public void The_block_sits_in_the_rectangle_by_its_alignment(UiAlignment alignment, float fx, float fy)
    {
        using var ui = new UiFixture();
        var text = TextIn(ui, 600, 300, "Level 07");
        text.alignment = alignment;

        var layout = text.Layout();
        var line = layout.Lines.Single();

        // the rectangle runs from (-300, -150) to (300, 150) around the pivot
        Assert.Equal(-300 + (600 - line.Width) * fx, line.Origin.X, 3);
        // Y points up and the origin is the top of the line. With fy = 1 it is 150, the upper
        // edge; with fy = 0 it is -150 plus one line height, so the line rests on the lower edge.
        Assert.Equal(150 - (300 - layout.LineHeight) * (1 - fy), line.Origin.Y, 3);
    }

    [Fact]
    public void Truncation_drops_lines_below_the_rectangle_but_keeps_the_first()
    {
        using var ui = new UiFixture();
        var text = TextIn(ui, 600, 0, "one\ntwo\nthree");
        var lineHeight = text.Layout().LineHeight;

        // A height of 0 has room for no line at all, yet one remains.
        Assert.Single(text.Layout().Lines);
        // Two and a half lines of room keep two lines: a line that only partly fits is dropped.
        text.Node!.Height = lineHeight * 2.5f;
        Assert.Equal(2, text.Layout().Lines.Count);
        text.heightOverflow = HeightOverflow.Overflow;
        Assert.Equal(3, text.Layout().Lines.Count);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        using var ui = new UiFixture();
        var text = TextIn(ui, 300, 120, "A rather long sentence that needs several lines");
        text.bestFit = true;
        text.minSize = 10;
        text.maxSize = 80;

        var layout = text.Layout();
        // Rebuilds the same text one size larger with fitting and truncation off, so any overflow
        // shows in the height or a line width and is not cut away.
        var settings = text.Settings with { BestFit = false, Truncate = false, FontSize = layout.FontSize + 1 };
        var bigger = TextLayout.Build(text.PlainText, null, text.Node!.LocalRect, settings);

        // The upper bound is 79 and not 80 because this sentence must be too long for the maximum
        // size.
        Assert.InRange(layout.FontSize, 10, 79);
        Assert.True(layout.Height <= 120.01f);
        Assert.True(bigger.Height > 120 || bigger.Lines.Any(l => l.Width > 300));

        text.text = "Hi";
        // A short text is limited by maxSize and not by the rectangle.
        Assert.Equal(80, text.Layout().FontSize);
    }

    [Fact]
    public void Text_is_laid_out_and_measured_in_a_world_without_a_window()
    {
        using var ui = new UiFixture(540, 960);
        var text = TextIn(ui, 500, 100, "<color=white>[MenuManager]</color> ---> ready");
        ui.Host.Frames(3);

        Assert.Equal("[MenuManager] ---> ready", text.PlainText);
        Assert.True(text.PreferredWidth > 0);
        Assert.DoesNotContain(ui.World.Console.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error);
    }
}
