/*
 * Forwards each call to the preference store of the current engine and keeps no values itself.
 * Until the host sets a store, the engine supplies one in memory. Changes wait there until the
 * engine flushes them at the end of the frame, or saves on pause or quit.
 */
namespace Glowboard.Engine;

/// <summary>Static view of the current engine's preference store.</summary>
public static class PlayerPrefs
{
    /// <summary>
    /// Looked up on each call, so a replaced engine or store takes effect at once; a cached
    /// reference would go on changing the old one.
    /// </summary>
    private static PreferenceStore S => GameEngine.Current.Preferences;

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);

    public static long GetLong(string key, long defaultValue = 0) => S.GetLong(key, defaultValue);
    public static void SetLong(string key, long value) => S.SetLong(key, value);

    public static float GetFloat(string key, float defaultValue = 0) => S.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);

    public static bool GetBool(string key, bool defaultValue = false) => S.GetBool(key, defaultValue);
    public static void SetBool(string key, bool value) => S.SetBool(key, value);

    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);

    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();

    /// <summary>Writes pending changes now instead of at the end of the frame.</summary>
    public static void Save() => S.Save();
}
