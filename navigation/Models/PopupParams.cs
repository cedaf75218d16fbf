namespace ZantoNavigation.Models;

/// <summary>Parameters of one popup opening. Two popup parameters are the same request when they name the same content.</summary>
public class PopupParams : ContentParams, IEquatable<PopupParams>
{
    public NavigationType NavigationType;
    public bool ForceShow;
    public bool ShowBackgroundImage;

    /// <summary>Set by the popup manager when it opens the popup, for views that order their own canvas.</summary>
    public int SortingOrder;

    public PopupParams(string contentType, NavigationType navigationType = NavigationType.Queue, bool forceShow = false, bool showBackgroundImage = true)
        : base(contentType)
    {
        NavigationType = navigationType;
        ForceShow = forceShow;
        ShowBackgroundImage = showBackgroundImage;
    }

    public bool Equals(PopupParams? other)
    {
        if (other is null) return false;
        return ReferenceEquals(this, other) || string.Equals(ContentType, other.ContentType, StringComparison.Ordinal);
    }

    public override bool Equals(object? obj) => obj is not null && obj.GetType() == GetType() && Equals((PopupParams)obj);

    public override int GetHashCode() => ContentType?.GetHashCode(StringComparison.Ordinal) ?? 0;
}
