namespace Glowboard.Tracker.Dashboard.Accounts;

/// <summary>What an administrator may do, each role all that the one below it may: read, change games, manage accounts.</summary>
public enum Role
{
    Viewer = 0,
    Editor = 1,
    Owner = 2,
}

public static class Roles
{
    public static readonly Role[] All = [Role.Owner, Role.Editor, Role.Viewer];

    /// <summary>The stored and submitted name ("owner", "editor", "viewer").</summary>
    public static string Name(this Role role) => role switch
    {
        Role.Owner => "owner",
        Role.Editor => "editor",
        _ => "viewer",
    };

    public static Role? Parse(string? text) => text switch
    {
        "owner" => Role.Owner,
        "editor" => Role.Editor,
        "viewer" => Role.Viewer,
        _ => null,
    };

    public static string Describe(this Role role) => role switch
    {
        Role.Owner => "reads everything, changes games and manages the accounts",
        Role.Editor => "reads everything and changes game settings and remote settings",
        _ => "reads everything, changes nothing",
    };
}
