namespace ZantoNavigation.Models;

/// <summary>The popup and overlay content types that are opening; either may be absent.</summary>
public readonly record struct ViewState(string? Popup, string? Overlay);
