using System.Numerics;

namespace Glowboard.Engine.UI;

/// <summary>What the UI hit under the pointer: the front-most first.</summary>
public readonly record struct RaycastResult(Graphic Graphic, Canvas Canvas, int SortOrder, int Depth, Vector2 ScreenPosition)
{
    public SceneObject SceneObject => Graphic.SceneObject;
}

/// <summary>The pointer as UI handlers see it. Positions are screen pixels, origin bottom-left, y up.</summary>
public sealed class PointerEventData
{
    public PointerEventData(EventSystem? eventSystem = null) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public int Button { get; set; }

    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous pointer event.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the button went down.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>The front-most hit under the pointer now, if any.</summary>
    public RaycastResult? PointerCurrentRaycast { get; set; }

    /// <summary>The hit under the pointer when the button went down.</summary>
    public RaycastResult? PointerPressRaycast { get; set; }

    /// <summary>The object under the pointer now.</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that took the pointer down (or would take a click), until release.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object hit when the button went down, whether or not anything handled it.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that will receive drag events for this press.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>True once the pointer moved past the drag threshold and begin-drag was sent.</summary>
    public bool Dragging { get; set; }

    /// <summary>True from press until something (a drag taken by another object) rules the click out.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Consecutive clicks on the same object within half a second of real time.</summary>
    public int ClickCount { get; set; }

    /// <summary>Real time of the last click, in seconds since start.</summary>
    public double ClickTime { get; set; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void ResetUsed() => Used = false;

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;
}
