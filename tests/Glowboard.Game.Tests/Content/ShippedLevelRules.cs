using Game.Scripts.Content;

namespace Glowboard.Game.Tests.Content;

/// <summary>
/// What every shipped level must be, whether drawn by hand or made by the level maker at any of its settings: it
/// loads, each palette colour is needed by a socket, one to eight colours, and its board is 8 to 48 sockets on its
/// longer side. The level maker's tests hold levels made at its limits to the same rules.
/// </summary>
internal static class ShippedLevelRules
{
    public const int MinSide = 8;
    public const int MaxSide = 48;
    public const int MaxColors = 8;

    public static void Check(LevelDefinition level, LedColorConfig colors)
    {
        LevelPlan.Validate(level, colors.Ranges);
        var needs = LevelPlan.Sockets(level, colors.Ranges).Where(s => s.Need is not null).Select(s => s.Need!.Value).ToHashSet();
        Assert.Equal(level.Colors.OrderBy(c => c), needs.OrderBy(c => c));
        Assert.InRange(level.Colors.Count, 1, MaxColors);
        Assert.InRange(Math.Max(level.Columns, level.Rows), MinSide, MaxSide);
        // The revealed picture is the board the player lit.
        Assert.Empty(LevelPlan.Disagreements(level, colors.Ranges));
    }
}
