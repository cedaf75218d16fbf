namespace ZantoNavigation.Models;

/// <summary>An entry of the popup wait list: a popup to open anew, or one to restore with its earlier parameters.</summary>
public sealed class ViewInfo : IEquatable<ViewInfo>
{
    public PopupParams? Params;
    public bool Restore;
    public object? RestoreArgs;

    public static ViewInfo CreateOpenInfo(PopupParams? popupParams) => new() { Params = popupParams };

    /// <summary>
    /// Takes the parameters the popup view of that content type holds from its last opening; none when it never opened.
    /// A content type without a definition, or defined by a view that is not a popup, is a programming error and throws
    /// as the popup view lookup does.
    /// </summary>
    public static ViewInfo CreateRestoreInfo(string contentType, object? restoreArgs)
    {
        var earlier = Nav.Popup?.GetPopupView(contentType)?.Params as PopupParams;
        return new ViewInfo { Params = earlier, Restore = true, RestoreArgs = restoreArgs };
    }

    /// <summary>Entries are equal when they name the same content type.</summary>
    public bool Equals(ViewInfo? other) =>
        other is not null && (Params is null ? other.Params is null : Params.Equals(other.Params));

    public override bool Equals(object? obj) => Equals(obj as ViewInfo);

    public override int GetHashCode() => Params?.GetHashCode() ?? 0;
}
