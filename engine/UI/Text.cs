namespace Glowboard.Engine.UI;

/// <summary>UI text: a value, a size in canvas units, alignment in its rect, bold, and optional rich-text tags.</summary>
public class Text : Graphic
{
    private string _value = "";
    private bool _bold;
    private bool _richText = true;
    private List<TextRun>? _runs;
    private LayoutKey _layoutKey;
    private TextLayout? _layout;
    private MeasureKey _measureKey;
    private (float Width, float Height)? _measured;

    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (value == _value) return;
            _value = value;
            _runs = null;
        }
    }

    /// <summary>Font size in canvas units; the canvas scale turns it into pixels.</summary>
    public float FontSize { get; set; } = 14f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool Bold
    {
        get => _bold;
        set
        {
            if (_bold == value) return;
            _bold = value;
            _runs = null;
        }
    }

    /// <summary>Whether &lt;b&gt; and &lt;color&gt; tags style the text; off shows them as written.</summary>
    public bool RichText
    {
        get => _richText;
        set
        {
            if (_richText == value) return;
            _richText = value;
            _runs = null;
        }
    }

    /// <summary>Breaks lines at spaces to fit the rect's width.</summary>
    public bool WordWrap { get; set; } = true;

    public float LineSpacing { get; set; } = 1f;

    /// <summary>The styled runs of the value (one plain run when rich text is off).</summary>
    public IReadOnlyList<TextRun> Runs => _runs ??= _richText
        ? UI.RichText.Parse(_value, _bold)
        : _value.Length == 0 ? new List<TextRun>() : new List<TextRun> { new(_value, null, _bold) };

    /// <summary>Unwrapped width of the text in canvas units.</summary>
    public float PreferredWidth => Measured().Width;

    /// <summary>Unwrapped height of the text in canvas units.</summary>
    public float PreferredHeight => Measured().Height;

    /// <summary>The layout in a pixel box at a pixel font size; kept until something that shapes it changes.</summary>
    public TextLayout GetLayout(Rect box, float pixelScale, Color color)
    {
        var key = new LayoutKey(Runs, box, FontSize * pixelScale, Alignment, WordWrap, LineSpacing, color, TextMeasurer.Generation);
        if (_layout is null || key != _layoutKey)
        {
            _layout = TextLayout.Build(key.Runs, color, box, key.FontSize, Alignment, WordWrap, LineSpacing, TextMeasurer.Current);
            _layoutKey = key;
        }
        return _layout;
    }

    // Layout groups ask every pass, and a real font's measuring is not free.
    private (float Width, float Height) Measured()
    {
        var key = new MeasureKey(Runs, FontSize, LineSpacing, TextMeasurer.Generation);
        if (_measured is null || key != _measureKey)
        {
            _measured = TextLayout.Measure(key.Runs, FontSize, LineSpacing, TextMeasurer.Current);
            _measureKey = key;
        }
        return _measured.Value;
    }

    private readonly record struct LayoutKey(IReadOnlyList<TextRun> Runs, Rect Box, float FontSize, TextAnchor Alignment, bool Wrap,
        float LineSpacing, Color Color, int Generation);

    private readonly record struct MeasureKey(IReadOnlyList<TextRun> Runs, float FontSize, float LineSpacing, int Generation);

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        _layout = null;
        _runs = null;
        _measured = null;
    }
}
