using System.Numerics;

namespace Ascent.Engine.Ui;

/// <summary>
/// A text. Markup is read only when <see cref="RichText"/> is set, for the app's own texts; text that
/// players typed is shown as it is (or escaped with <see cref="Ui.RichText.Escape"/> inside rich text).
/// </summary>
public class Label : Node
{
    TextLayout? _cache;
    (string?, float, Color, bool, bool, Vector2, HorizontalAlignment, VerticalAlignment, ITextMeasurer?) _cacheKey;

    public Label(string name = "Label", string text = "") : base(name)
    {
        Text = text;
    }

    public string Text { get; set; }
    public float FontSize { get; set; } = 24;
    public Color Color { get; set; } = Color.White;
    public HorizontalAlignment HorizontalAlignment { get; set; } = HorizontalAlignment.Left;
    public VerticalAlignment VerticalAlignment { get; set; } = VerticalAlignment.Top;
    public bool WordWrap { get; set; } = true;
    public bool RichText { get; set; }

    public List<TextRun> GetRuns() => RichText ? Ui.RichText.Parse(Text) : [new TextRun(Text ?? "", null, null)];

    /// <summary>The text as shown, without markup.</summary>
    public string DisplayText => string.Concat(GetRuns().Select(r => r.Text));

    ITextMeasurer Measurer => Host?.TextMeasurer ?? s_fallback;
    static readonly ITextMeasurer s_fallback = new ApproximateTextMeasurer();

    public TextLayout Layout(ITextMeasurer? measurer = null)
    {
        measurer ??= Measurer;
        var size = Size;
        var key = (Text, FontSize, Color, RichText, WordWrap, size, HorizontalAlignment, VerticalAlignment, measurer);
        if (_cache is not null && _cacheKey.Equals(key))
            return _cache;
        _cache = TextLayout.Build(GetRuns(), measurer, FontSize, Color, WordWrap ? size.X : null, size, HorizontalAlignment, VerticalAlignment);
        _cacheKey = key;
        return _cache;
    }

    /// <summary>Width the text needs on one line (per paragraph, the widest).</summary>
    public float PreferredTextWidth => TextLayout.Build(GetRuns(), Measurer, FontSize, Color, null, Vector2.Zero, HorizontalAlignment.Left, VerticalAlignment.Top).Size.X;
}
