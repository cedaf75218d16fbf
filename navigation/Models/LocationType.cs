namespace ZantoNavigation.Models;

/// <summary>A screen edge, for views that slide in from one.</summary>
public enum LocationType : byte
{
    Bottom = 0,
    Left = 1,
    Top = 2,
    Right = 3,
}
