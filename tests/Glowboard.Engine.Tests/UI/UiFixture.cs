using System.Numerics;
using Glowboard.Engine.Testing;
using Glowboard.Engine.UI;

namespace Glowboard.Engine.Tests.UI;

/// <summary>A headless engine with an 800 x 600 window, scripted input and helpers to build small canvases.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 800, int height = 600)
    {
        Host = new TestHost();
        Host.Engine.Screen.SetWindowSize(width, height, 96);
        Input = new SimulatedInput();
        Host.Engine.Input.Source = Input;
    }

    public TestHost Host { get; }
    public SimulatedInput Input { get; }
    public EventSystem Events => Host.Engine.EventSystem;

    public Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var obj = SceneObject.Create<RectTransform>(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A rect anchored at its parent's bottom-left corner with its pivot at its own bottom-left: x, y are offsets in parent units.</summary>
    public static RectTransform Rect(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = (RectTransform)SceneObject.Create<RectTransform>(name, parent).Transform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>A rect with an image that catches the pointer.</summary>
    public static Image Panel(string name, Transform parent, float x, float y, float w, float h)
    {
        var image = Rect(name, parent, x, y, w, h).SceneObject.AddComponent<Image>();
        return image;
    }

    public static T Add<T>(Component on) where T : Component, new() => on.SceneObject.AddComponent<T>();

    /// <summary>Press at a point, let a frame pass, release there.</summary>
    public void Click(float x, float y)
    {
        Input.Press(x, y);
        Host.Step();
        Input.Release(new Vector2(x, y));
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        TextMeasurer.Current = new EstimatedTextMeasurer();
    }
}

/// <summary>Records the pointer events it receives, with the positions they carried.</summary>
internal sealed class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Events { get; } = new();

    /// <summary>Position, delta and press position of each event, copied when it arrived.</summary>
    public List<(Vector2 Position, Vector2 Delta, Vector2 Press)> Data { get; } = new();

    private void Record(string kind, PointerEventData e)
    {
        Events.Add(kind);
        Data.Add((e.Position, e.Delta, e.PressPosition));
    }

    public void OnPointerDown(PointerEventData eventData) => Record("down", eventData);
    public void OnPointerUp(PointerEventData eventData) => Record("up", eventData);
    public void OnPointerClick(PointerEventData eventData) => Record("click", eventData);
    public void OnBeginDrag(PointerEventData eventData) => Record("begin", eventData);
    public void OnDrag(PointerEventData eventData) => Record("drag", eventData);
    public void OnEndDrag(PointerEventData eventData) => Record("end", eventData);
}

/// <summary>Handles clicks only (no down, no drag).</summary>
internal sealed class ClickRecorder : Behaviour, IPointerClickHandler
{
    public int Clicks { get; private set; }
    public void OnPointerClick(PointerEventData eventData) => Clicks++;
}

/// <summary>Handles drags only.</summary>
internal sealed class DragRecorder : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Events { get; } = new();
    public void OnBeginDrag(PointerEventData eventData) => Events.Add("begin");
    public void OnDrag(PointerEventData eventData) => Events.Add("drag");
    public void OnEndDrag(PointerEventData eventData) => Events.Add("end");
}
