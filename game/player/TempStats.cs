using Kestiv.Plugins.KesStats.Models;

namespace Plugins.KesStats;

/// <summary>Stats that live for the run only: the same reads and writes as <see cref="PlayerStats"/>, never stored.</summary>
public static class TempStats
{
    private static Dictionary<string, BaseStat>? _stats;

    public static void Initialize(Dictionary<string, BaseStat> stats) => _stats = stats;

    public static T Get<T>(string statKey) => Stats[statKey].Get<T>();

    public static void Set<T>(string statKey, T value) => Stats[statKey].Set(value);

    public static T GetMin<T>(string statKey) => StatRanges.GetMin<T>(Stats[statKey]);

    public static T GetMax<T>(string statKey) => StatRanges.GetMax<T>(Stats[statKey]);

    public static bool HasStat(string statKey) => Stats.ContainsKey(statKey);

    private static Dictionary<string, BaseStat> Stats =>
        _stats ?? throw new InvalidOperationException("TempStats is used before Initialize.");
}
