using Kestiv.Plugins.KesStats.Models;
using Plugins.KesStats;

namespace Game.Scripts.Models;

/// <summary>The game's saved player fields over the stat store: coins, level, the first-level flag and vibration.</summary>
public sealed class PlayerData
{
    public static PlayerData Instance { get; } = new();

    /// <summary>The stats with their defaults, handed to <see cref="PlayerStats.Initialize"/> at start-up.</summary>
    public static readonly Dictionary<string, BaseStat> Stats = new();

    /// <summary>Run-only stats; none are used.</summary>
    public static readonly Dictionary<string, BaseStat> TmpStats = new();

    static PlayerData() => FillDefaults();

    private PlayerData() { }

    /// <summary>Never below 0.</summary>
    public static int CurrencyAmount
    {
        get => PlayerStats.Get<int>(StatKeys.CurrencyAmount);
        set => PlayerStats.Set(StatKeys.CurrencyAmount, value);
    }

    /// <summary>Never written below 1.</summary>
    public static int PlayerLevel
    {
        get => PlayerStats.Get<int>(StatKeys.PlayerLevel);
        set => PlayerStats.Set(StatKeys.PlayerLevel, value);
    }

    public static bool FirstLevelCompleted
    {
        get => PlayerStats.Get<bool>(StatKeys.FirstLevelCompleted);
        set => PlayerStats.Set(StatKeys.FirstLevelCompleted, value);
    }

    public static bool Vibration
    {
        get => PlayerStats.Get<bool>(StatKeys.Vibration);
        set => PlayerStats.Set(StatKeys.Vibration, value);
    }

    /// <summary>Puts the defaults back into <see cref="Stats"/> (the same dictionary object), as a fresh process has them.</summary>
    internal static void FillDefaults()
    {
        Stats.Clear();
        Stats.Add(StatKeys.CurrencyAmount, new IntStat(0, int.MaxValue, 0));
        Stats.Add(StatKeys.PlayerLevel, new IntStat(1, int.MaxValue, 1));
        Stats.Add(StatKeys.FirstLevelCompleted, new BoolStat(false));
        Stats.Add(StatKeys.Vibration, new BoolStat(true));
    }
}
