/*
 * Keeps the player's stats in one dictionary in memory and copies them to and from PlayerPrefs.
 * Initialize has to come first: it loads or seeds each key and starts the coroutine that saves at
 * intervals. From then on Get and Set work on the dictionary alone, a Set that changes a value
 * marks its stat dirty, and SaveDirtyStats writes the dirty ones. The type a stat reports through
 * GetStatType selects the preference type in both directions, so a new kind of stat needs a branch
 * in loading and in saving.
 */
using System.Collections;
using System.Globalization;
using Glowboard.Engine;
using Kestiv.Plugins.KesStats.Models;
using ZantoCoroutine;
using ZantoLog;
using PlatformLog = Glowboard.Engine.Log;

namespace Plugins.KesStats;

/// <summary>
/// The saved player stats: loaded once from the preference store, then read and written in memory; changed stats
/// are written back every 15 s of real time and whenever the game asks (pause, quit).
/// </summary>
public static class PlayerStats
{
    public const float SaveIntervalSeconds = 15f;

    /// <summary>
    /// Null until Initialize; the Stats property turns that into an exception, while SaveDirtyStats
    /// just returns.
    /// </summary>
    private static Dictionary<string, BaseStat>? _stats;

    /// <summary>
    /// Inside this class the name Log means this field, so the engine's own logger is reached
    /// through the alias PlatformLog.
    /// </summary>
    public static readonly ZanLog Log = new("PlayerStats", DebugLevels.Info);

    /// <summary>
    /// Takes the game's dictionary of defaults (the same object, not a copy), loads every key the device already has,
    /// writes the default of every key it lacks, and starts the save loop.
    /// </summary>
    public static void Initialize(Dictionary<string, BaseStat> stats)
    {
        _stats = stats;
        // The keys are copied first because loading can replace entries of this same dictionary. A
        // replaced entry is a new stat object, so a reference to the default object, or a Changed
        // handler on it, does not follow; take stats from the dictionary after this call.
        foreach (var key in stats.Keys.ToList())
        {
            if (!PlayerPrefs.HasKey(key)) SaveToPreferences(key, stats[key].GetStatType());
            else PopulateFromPreferences(key);
        }
        CoroutineController.StartCoroutine(SavePlayerStatsCoroutine(SaveIntervalSeconds));
    }

    /// <summary>
    /// An unknown key throws KeyNotFoundException, and T must be exactly the stat's type:
    /// Get&lt;long&gt; on an IntStat throws InvalidCastException instead of widening.
    /// </summary>
    public static T Get<T>(string statKey) => Stats[statKey].Get<T>();

    /// <summary>
    /// Changes memory only; the value reaches the preferences with the next SaveDirtyStats. Whether
    /// the value really changed is not reported to the caller.
    /// </summary>
    public static void Set<T>(string statKey, T value) => Stats[statKey].Set(value);

    public static T GetMin<T>(string statKey) => StatRanges.GetMin<T>(Stats[statKey]);

    public static T GetMax<T>(string statKey) => StatRanges.GetMax<T>(Stats[statKey]);

    /// <summary>
    /// Throws before Initialize like the other accessors, so check IsInitialized first where the
    /// order is uncertain.
    /// </summary>
    public static bool HasStat(string statKey) => Stats.ContainsKey(statKey);

    /// <summary>The store has been handed its stats and can be read.</summary>
    public static bool IsInitialized => _stats is not null;

    /// <summary>Writes every dirty stat, in dictionary order, and marks it clean.</summary>
    public static void SaveDirtyStats()
    {
        if (_stats is null) return;
        foreach (var (key, stat) in _stats)
        {
            if (!stat.IsDirty) continue;
            SaveToPreferences(key, stat.GetStatType());
            // Cleared after the write, so an exception that escapes the write leaves the stat
            // dirty for the next round. Clearing the flag does not raise Changed.
            stat.IsDirty = false;
            Log.Debug(string.Format(CultureInfo.InvariantCulture, " {0} stat saved as {1}", key, stat.GetStatType()), "SaveTimerCoroutine");
        }
    }

    public static void OnAppQuit() => SaveDirtyStats();

    public static void OnPauseStateChanged(bool isPaused)
    {
        // Only entering the pause saves; resuming has nothing to write.
        if (isPaused) SaveDirtyStats();
    }

    private static Dictionary<string, BaseStat> Stats =>
        _stats ?? throw new InvalidOperationException("PlayerStats is used before Initialize.");

    internal static void PopulateFromPreferences(string statKey)
    {
        Log.Debug("Populating " + statKey);
        var stats = Stats;
        var stat = stats[statKey];
        var type = stat.GetStatType();
        // Dates leave early because they are stored as a long but reported as DateTime, which the
        // switch below has no case for.
        if (type == typeof(DateTime))
        {
            PopulateDate(statKey);
            return;
        }
        // On a mismatch the default object stays in the dictionary, still clean, so the save loop
        // does not overwrite the stored entry.
        if (!HoldsKindFor(statKey, type)) return;
        switch (stat)
        {
            case IntStat s:
                // Only the value comes from the preferences; the range is carried over from the
                // default, so changing a limit in the defaults also applies to existing saves.
                stats[statKey] = Loaded(statKey, new IntStat(s.Min, s.Max, LoadValueFromPreferences<int>(statKey)));
                break;
            case FloatStat s:
                stats[statKey] = Loaded(statKey, new FloatStat(s.Min, s.Max, LoadValueFromPreferences<float>(statKey)));
                break;
            case LongStat s:
                stats[statKey] = Loaded(statKey, new LongStat(s.Min, s.Max, LoadValueFromPreferences<long>(statKey)));
                break;
            case BoolStat:
                stats[statKey] = Loaded(statKey, new BoolStat(LoadValueFromPreferences<bool>(statKey)));
                break;
            case StringStat:
                stats[statKey] = Loaded(statKey, new StringStat(LoadValueFromPreferences<string>(statKey)));
                break;
            default:
                // List, dictionary and model stats are rebuilt inside the existing object, so
                // their Changed handlers survive loading. Text that cannot be parsed leaves them
                // at their default.
                if (!IsTextBased(type)) throw WrongType(type);
                var text = LoadValueFromPreferences<string>(statKey);
                (stat as ITextStat)?.Reconstruct(text);
                Log.Debug(string.Format(CultureInfo.InvariantCulture, "Value {0} with Key {1} Loaded", text, statKey), "PopulateFromPreferences");
                break;
        }
    }

    /// <summary>
    /// T selects the getter and must be one of the five listed types; a date is therefore read as
    /// long and wrapped by PopulateDate.
    /// </summary>
    internal static T LoadValueFromPreferences<T>(string statKey)
    {
        object value = typeof(T) switch
        {
            var t when t == typeof(int) => PlayerPrefs.GetInt(statKey),
            var t when t == typeof(float) => PlayerPrefs.GetFloat(statKey),
            var t when t == typeof(string) => PlayerPrefs.GetString(statKey),
            var t when t == typeof(bool) => PlayerPrefs.GetBool(statKey),
            var t when t == typeof(long) => PlayerPrefs.GetLong(statKey),
            _ => throw WrongType(typeof(T)),
        };
        return (T)Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The type must be the stat's own GetStatType, because Get checks it and throws on another
    /// one. Text-based stats skip Get and write their ready JSON text.
    /// </summary>
    internal static void SaveToPreferences(string statKey, Type type)
    {
        var stat = Stats[statKey];
        if (type == typeof(int)) Saved(statKey, stat.Get<int>(), PlayerPrefs.SetInt);
        else if (type == typeof(float)) Saved(statKey, stat.Get<float>(), PlayerPrefs.SetFloat);
        else if (type == typeof(string)) Saved(statKey, stat.Get<string>(), PlayerPrefs.SetString);
        else if (type == typeof(bool)) Saved(statKey, stat.Get<bool>(), PlayerPrefs.SetBool);
        else if (type == typeof(long)) Saved(statKey, stat.Get<long>(), PlayerPrefs.SetLong);
        else if (type == typeof(DateTime)) SaveDate(statKey, stat);
        else if (IsTextBased(type))
        {
            if (stat is ITextStat textStat) PlayerPrefs.SetString(statKey, textStat.Text);
        }
        else throw WrongType(type);
    }

    internal static IEnumerator SavePlayerStatsCoroutine(float waitTime)
    {
        var wait = new WaitForSecondsRealtime(waitTime);
        while (true)
        {
            // Saving comes before the wait, so the first round does not wait out the interval. The
            // loop has no exit of its own.
            SaveDirtyStats();
            yield return wait;
        }
    }

    private static void Saved<T>(string statKey, T value, Action<string, T> write)
    {
        // The write comes before the log line, so "Saved" is logged only when the write has
        // returned.
        write(statKey, value);
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Value {0} with Key {1} Saved", value, statKey), "SaveToPreferences");
    }

    /// <summary>
    /// A stored level of 0 with the range 1 to int.MaxValue is reported and still read as 0; the
    /// next Set, even of 0, stores at least 1.
    /// </summary>
    private static RangedStat<T> Loaded<T>(string statKey, RangedStat<T> stat) where T : struct, System.Numerics.INumber<T>
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, stat is LongStat ? "Value {0} with key {1} Loaded" : "Value {0} with Key {1} Loaded", stat.Current, statKey), "PopulateFromPreferences");
        // Kept as stored, as the store promises; the next write brings it back into range.
        if (stat.Current < stat.Min || stat.Current > stat.Max)
            PlatformLog.Warning(string.Format(CultureInfo.InvariantCulture, "Saved stat \"{0}\" holds {1}, outside its range {2} to {3}; it is kept until the next change brings it into range.", statKey, stat.Current, stat.Min, stat.Max));
        return stat;
    }

    private static ValueStat<T> Loaded<T>(string statKey, ValueStat<T> stat)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Value {0} with Key {1} Loaded", stat.Current, statKey), "PopulateFromPreferences");
        return stat;
    }

    /// <summary>
    /// An entry written with another type than the stat's (by hand, or by another program) cannot be read: the stat
    /// keeps its default and the entry is left as it is until the stat changes.
    /// </summary>
    private static bool HoldsKindFor(string statKey, Type type)
    {
        var held = GameEngine.Current.Preferences.KindOf(statKey);
        var expected = KindFor(type);
        // Without a known kind on either side there is nothing to compare, so loading goes on; a
        // type that KindFor does not know then ends in WrongType. A Float entry under an int stat
        // differs and is refused.
        if (held is null || expected is null || held == expected) return true;
        PlatformLog.Warning($"Saved stat \"{statKey}\" is stored as {held} instead of {expected}; the default is used until the stat changes.");
        return false;
    }

    private static PreferenceKind? KindFor(Type type) =>
        type == typeof(int) ? PreferenceKind.Int
        : type == typeof(float) ? PreferenceKind.Float
        : type == typeof(long) || type == typeof(DateTime) ? PreferenceKind.Long
        : type == typeof(bool) ? PreferenceKind.Bool
        : type == typeof(string) || IsTextBased(type) ? PreferenceKind.Text
        : null;

    private static void PopulateDate(string statKey)
    {
        if (!HoldsKindFor(statKey, typeof(DateTime))) return;
        try
        {
            var date = new DateStat(LoadValueFromPreferences<long>(statKey));
            // Stored before the log text is built, so a failure while formatting the date costs
            // only the log line.
            Stats[statKey] = date;
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "Value {0} with key {1} Loaded", date.Get<DateTime>().ToString("G", CultureInfo.InvariantCulture), statKey), "PopulateFromPreferences");
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException)
        {
            DateWarning(statKey);
        }
    }

    private static void SaveDate(string statKey, BaseStat stat)
    {
        try
        {
            var date = stat.Get<DateTime>();
            // The ticks are written before the date is formatted, so a formatting failure gives a
            // warning but the value is already saved.
            PlayerPrefs.SetLong(statKey, date.Ticks);
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "Value {0} with Key {1} Saved", date.ToString("G", CultureInfo.InvariantCulture), statKey), "SaveToPreferences");
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException)
        {
            DateWarning(statKey);
        }
    }

    private static void DateWarning(string statKey) =>
        Log.Warning(statKey + " can not be represented as string with current language info. Culture: " + CultureInfo.CurrentCulture.Name);

    /// <summary>
    /// Matches by name because the generic types differ per element type: ObservableList&lt;int&gt;
    /// has the name ObservableList`1. Models are compared with the interface itself, since
    /// ObjectStat reports IObservableModel and not its concrete class.
    /// </summary>
    private static bool IsTextBased(Type type) =>
        type.Name.Contains("ObservableList", StringComparison.Ordinal)
        || type.Name.Contains("ObservableDict", StringComparison.Ordinal)
        || type == typeof(Plugins.Utility.IObservableModel);

    /// <summary>
    /// Builds the exception without throwing it, so callers can use it in a throw expression.
    /// </summary>
    private static InvalidCastException WrongType(Type type) =>
        new(string.Format(CultureInfo.InvariantCulture, "Wrong Type {0} in default player data dictionary ", type));
}
