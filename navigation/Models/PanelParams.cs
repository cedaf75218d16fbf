using Glowboard.Engine.UI;

namespace ZantoNavigation.Models;

public class PanelParams : ContentParams
{
    /// <summary>Image a panel may use for its transition; nothing in the framework reads it.</summary>
    public Image? TransitionImage;

    public PanelParams(string contentType) : base(contentType) { }

    /// <summary>A member-wise copy: the same callbacks and the same image reference.</summary>
    public PanelParams CreateShallowCopy() => (PanelParams)MemberwiseClone();
}
