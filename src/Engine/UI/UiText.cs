using Engine.Core;
using Engine.UI.Text;

namespace Engine.UI;

/// <summary>
/// A text drawn in the node's rectangle with the shipped font (DejaVu Sans). <see cref="fontSize"/>
/// is the em size in reference units. Colour markup such as <c>&lt;color=white&gt;</c> colours its
/// run when <see cref="richText"/> is on. Layout and measurement work without a window; only the
/// drawing needs one. Texts take no pointer hits unless <see cref="UiGraphic.takesPointerHits"/> is set.
/// </summary>
public sealed class UiText : UiGraphic
{
    public string text = "";

    public float fontSize = 40f;

    public UiAlignment alignment = UiAlignment.TopLeft;

    public bool bold;

    public bool richText = true;

    public WidthOverflow widthOverflow = WidthOverflow.Wrap;

    public HeightOverflow heightOverflow = HeightOverflow.Truncate;

    /// <summary>Shrinks (or grows) the size between <see cref="minSize"/> and <see cref="maxSize"/> to the largest that fits.</summary>
    public bool bestFit;

    public float minSize = 10f;

    public float maxSize = 40f;

    public float lineSpacing = 1f;

    private string? parsedSource;
    private bool parsedRich;
    private string plain = "";
    private Colour?[]? colours;
    private TextLayout? cached;
    private (string Text, UiRect Rect, TextSettings Settings) cachedKey;

    public UiText()
    {
        takesPointerHits = false;
        colour = new Colour(0.2f, 0.2f, 0.2f, 1f);
    }

    /// <summary>The text without markup, as shown.</summary>
    public string PlainText
    {
        get
        {
            Parse();
            return plain;
        }
    }

    public TextSettings Settings => new(fontSize, bold, alignment, widthOverflow == WidthOverflow.Wrap,
        heightOverflow == HeightOverflow.Truncate, bestFit, minSize, maxSize, lineSpacing);

    /// <summary>The text laid out in the node's rectangle now (cached until the text, the settings or the rectangle change).</summary>
    public TextLayout Layout()
    {
        Parse();
        var rect = Node?.LocalRect ?? default;
        var key = (plain, rect, Settings);
        if (cached is not null && cachedKey == key) return cached;
        cached = TextLayout.Build(plain, colours, rect, key.Item3);
        cachedKey = key;
        return cached;
    }

    /// <summary>The width of the widest line, unwrapped, at <see cref="fontSize"/>.</summary>
    public float PreferredWidth => TextLayout.MeasureWidth(PlainText, bold, fontSize);

    /// <summary>The height of the text wrapped to the node's width, at <see cref="fontSize"/>.</summary>
    public float PreferredHeight =>
        TextLayout.MeasureHeight(PlainText, bold, fontSize,
            widthOverflow == WidthOverflow.Wrap ? Node?.Size.X ?? float.PositiveInfinity : float.PositiveInfinity, lineSpacing);

    private static bool reportedFontError;

    protected override void OnCreated()
    {
        if (reportedFontError || UiFonts.LoadError.Length == 0) return;
        reportedFontError = true;
        Console.Warning(UiFonts.LoadError);
    }

    private void Parse()
    {
        var source = text ?? "";
        if (ReferenceEquals(source, parsedSource) && parsedRich == richText) return;
        parsedSource = source;
        parsedRich = richText;
        (plain, colours) = richText ? RichText.Parse(source) : (source, null);
    }
}
