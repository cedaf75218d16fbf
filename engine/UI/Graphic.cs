namespace Glowboard.Engine.UI;

/// <summary>Something a canvas draws inside its rect transform, and that the pointer can hit.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic; an invisible catcher keeps this on with a clear colour.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The rect transform the graphic fills; null when the object was made with a plain transform.</summary>
    public RectTransform? RectTransform => SceneObjectOrNull?.Transform as RectTransform;

    /// <summary>The nearest enabled canvas above (or on) this object.</summary>
    public Canvas? Canvas => Canvas.Of(Transform);
}
