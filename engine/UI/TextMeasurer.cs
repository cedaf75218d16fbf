namespace Glowboard.Engine.UI;

/// <summary>Glyph metrics for laying out UI text, in pixels. The window supplies the real font's; headless runs use an estimate.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(string text, float fontSize, bool bold);

    /// <summary>Distance between the tops of two lines at this size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>The process-wide measurer: fonts are loaded once per process, like the window.</summary>
public static class TextMeasurer
{
    private static ITextMeasurer _current = new EstimatedTextMeasurer();

    /// <summary>Bumped when the measurer changes, so cached layouts are redone.</summary>
    internal static int Generation { get; private set; }

    public static ITextMeasurer Current
    {
        get => _current;
        set
        {
            _current = value ?? new EstimatedTextMeasurer();
            Generation++;
        }
    }
}
