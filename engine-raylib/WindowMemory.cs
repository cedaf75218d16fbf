namespace Glowboard.Engine.Raylib;

/// <summary>The window's last placement in the preference store, so the next launch opens where this one left off.</summary>
public static class WindowMemory
{
    public const string XKey = "windowX";
    public const string YKey = "windowY";
    public const string WidthKey = "windowWidth";
    public const string HeightKey = "windowHeight";
    public const string FullScreenKey = "windowFullScreen";

    /// <summary>Sides past this are not a window anyone had; a stored one is taken as damage.</summary>
    public const int MaxSide = 16384;

    /// <summary>The stored placement; null when none was stored or the entries are incomplete or out of any sensible range.</summary>
    public static WindowPlacement? Load(PreferenceStore prefs)
    {
        string[] keys = [XKey, YKey, WidthKey, HeightKey];
        if (keys.Any(k => prefs.KindOf(k) != PreferenceKind.Int)) return null;
        var w = prefs.GetInt(WidthKey);
        var h = prefs.GetInt(HeightKey);
        if (w < 1 || h < 1 || w > MaxSide || h > MaxSide) return null;
        return new WindowPlacement(prefs.GetInt(XKey), prefs.GetInt(YKey), w, h, prefs.GetBool(FullScreenKey));
    }

    /// <summary>Stores the placement; the store writes it at the end of the frame, and only when something changed.</summary>
    public static void Save(PreferenceStore prefs, WindowPlacement placement)
    {
        prefs.SetInt(XKey, placement.X);
        prefs.SetInt(YKey, placement.Y);
        prefs.SetInt(WidthKey, placement.Width);
        prefs.SetInt(HeightKey, placement.Height);
        prefs.SetBool(FullScreenKey, placement.FullScreen);
    }
}
