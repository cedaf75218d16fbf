namespace Glowboard.Engine.UI;

/// <summary>A canvas that sorts on its own and its graphics, back to front.</summary>
public sealed class UICanvasBatch
{
    internal UICanvasBatch(Canvas canvas, float scaleFactor)
    {
        Canvas = canvas;
        ScaleFactor = scaleFactor;
    }

    public Canvas Canvas { get; }
    public int SortOrder => Canvas.SortOrder;
    public float ScaleFactor { get; }
    public List<UIDrawItem> Items { get; } = new();
}
