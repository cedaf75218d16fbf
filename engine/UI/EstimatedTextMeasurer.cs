namespace Glowboard.Engine.UI;

/// <summary>A font-free estimate: fixed advances per character, so layouts are deterministic in tests.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public const float Advance = 0.55f;
    public const float BoldAdvance = 0.6f;
    public const float SpaceAdvance = 0.3f;

    public float MeasureWidth(string text, float fontSize, bool bold)
    {
        float width = 0;
        foreach (var ch in text) width += ch == ' ' ? SpaceAdvance : bold ? BoldAdvance : Advance;
        return width * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
