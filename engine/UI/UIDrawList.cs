using System.Numerics;

namespace Glowboard.Engine.UI;

/// <summary>What the UI looks like this frame: canvases in drawing order, each with its graphics back to front.</summary>
/// <remarks>Colours already carry the canvas groups' alpha and a button's pressed or disabled tint; sizes, radii and shadows are in pixels.</remarks>
public sealed class UIDrawList
{
    private readonly List<UICanvasBatch> _spare = new();

    /// <summary>An empty list, to be filled by <see cref="Rebuild"/> each frame.</summary>
    public UIDrawList() { }

    public List<UICanvasBatch> Canvases { get; } = new();

    /// <summary>Runs the layout and lists what to draw for the engine's world.</summary>
    public static UIDrawList Build(GameEngine engine)
    {
        var list = new UIDrawList();
        list.Rebuild(engine);
        return list;
    }

    /// <summary>Runs the layout and lists again what to draw, reusing this list's batches (nothing allocated once warm).</summary>
    public void Rebuild(GameEngine engine)
    {
        var events = engine.EventSystem;
        events.UpdateLayout();
        foreach (var batch in Canvases) _spare.Add(batch);
        Canvases.Clear();
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var group in events.CollectTree())
        {
            var batch = Batch(group.Canvas, group.Canvas.ScaleFactor);
            foreach (var e in group.Elements)
                if (Item(e, corners) is { } item) batch.Items.Add(item);
            Canvases.Add(batch);
        }
        _spare.Clear();
    }

    private UICanvasBatch Batch(Canvas canvas, float scaleFactor)
    {
        for (var i = 0; i < _spare.Count; i++)
        {
            var b = _spare[i];
            if (b.Canvas != canvas || b.ScaleFactor != scaleFactor) continue;
            _spare.RemoveAt(i);
            b.Items.Clear();
            return b;
        }
        return new UICanvasBatch(canvas, scaleFactor);
    }

    private static UIDrawItem? Item(in UIElement e, Span<Vector3> corners)
    {
        e.Rect.GetWorldCorners(corners);
        var bl = e.Visual.Apply(new Vector2(corners[0].X, corners[0].Y));
        var tl = e.Visual.Apply(new Vector2(corners[1].X, corners[1].Y));
        var br = e.Visual.Apply(new Vector2(corners[3].X, corners[3].Y));
        var tr = e.Visual.Apply(new Vector2(corners[2].X, corners[2].Y));
        var width = Vector2.Distance(bl, br);
        var height = Vector2.Distance(bl, tl);
        var center = (bl + tr) * 0.5f;
        var rotation = width > 0 ? MathF.Atan2(br.Y - bl.Y, br.X - bl.X) * (180f / MathF.PI) : 0f;
        if (MathF.Abs(rotation) < 1e-3f) rotation = 0f;
        var rect = new Rect(center.X - width * 0.5f, center.Y - height * 0.5f, width, height);
        // Pixels per canvas unit for this graphic: its own scale chain and the pressed look.
        var unit = e.Rect.LossyScale.X * e.Visual.Scale;
        var color = e.Graphic.Color * e.Tint;
        color = color with { A = color.A * e.Alpha };
        switch (e.Graphic)
        {
            case Image image:
                var shadow = image.Shadow is { } s
                    ? s with { Offset = s.Offset * unit, Softness = s.Softness * unit, Color = s.Color with { A = s.Color.A * color.A } }
                    : (Shadow?)null;
                if (image.Sprite is { } sprite)
                {
                    if (image.PreserveAspect) rect = Fit(rect, sprite.Aspect);
                    return new UIDrawItem(image, UIDrawKind.Sprite, rect, rotation, color, image.CornerRadius * unit, shadow, sprite, null);
                }
                return new UIDrawItem(image, UIDrawKind.Rectangle, rect, rotation, color, image.CornerRadius * unit, shadow, null, null);
            case Text text:
                if (text.Value.Length == 0) return null;
                var layout = text.GetLayout(rect, unit, color);
                return new UIDrawItem(text, UIDrawKind.Text, rect, rotation, color, 0, null, null, layout);
            default:
                return null;
        }
    }

    private static Rect Fit(Rect r, float aspect)
    {
        if (r.Height <= 0 || aspect <= 0) return r;
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.Center.X - w * 0.5f, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rect(r.X, r.Center.Y - h * 0.5f, r.Width, h);
    }
}
