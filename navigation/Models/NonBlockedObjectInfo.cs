using Glowboard.Engine;

namespace ZantoNavigation.Models;

/// <summary>A scene element that rises above the dim while one of the listed popups or overlays shows.</summary>
public sealed class NonBlockedObjectInfo
{
#pragma warning disable CA1720 // the design's field name
    public SceneObject? Object;
#pragma warning restore CA1720

    /// <summary>The element's parent when the dimming layer was created; it returns there.</summary>
    public Transform? OriginalParent;

    public List<string> ContentTypes = new();
}
