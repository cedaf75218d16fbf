using System.Text.Json;
using Glowboard.Engine;
using TextJson = System.Text.Json.JsonSerializer;

namespace Game.Scripts.Views.Gallery;

/// <summary>
/// The pictures the player has completed: level names, newest first, in a preference entry of its own (not part of
/// the player data). A level completed again moves to the front. A damaged entry is kept aside under
/// <see cref="DamagedKey"/> with a warning, and the gallery starts again from the next completion.
/// </summary>
public static class GalleryStore
{
    public const string PreferenceKey = "Gallery";
    public const string DamagedKey = "Gallery.damaged";

    /// <summary>More than any level list holds; a longer entry keeps its newest names.</summary>
    public const int MaxEntries = 1000;

    /// <summary>The completed levels, newest first.</summary>
    public static List<string> Load()
    {
        if (!PlayerPrefs.HasKey(PreferenceKey)) return [];
        var text = PlayerPrefs.GetString(PreferenceKey);
        try
        {
            var names = TextJson.Deserialize<string?[]>(text) ?? [];
            var list = new List<string>();
            foreach (var name in names)
                if (!string.IsNullOrWhiteSpace(name) && !list.Contains(name)) list.Add(name);
            return list;
        }
        catch (JsonException ex)
        {
            Log.Warning($"Gallery: the stored list is damaged ({ex.Message}); it is kept as \"{DamagedKey}\" and the gallery starts empty.");
            PlayerPrefs.SetString(DamagedKey, text);
            PlayerPrefs.DeleteKey(PreferenceKey);
            return [];
        }
    }

    /// <summary>Puts a completed level at the front.</summary>
    public static void Add(string level)
    {
        if (string.IsNullOrWhiteSpace(level)) return;
        var list = Load();
        list.Remove(level);
        list.Insert(0, level);
        if (list.Count > MaxEntries) list.RemoveRange(MaxEntries, list.Count - MaxEntries);
        PlayerPrefs.SetString(PreferenceKey, TextJson.Serialize(list));
    }
}
