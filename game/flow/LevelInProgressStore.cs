using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Glowboard.Engine;
using TextJson = System.Text.Json.JsonSerializer;

namespace Game.Scripts.Controllers;

/// <summary>
/// The half-lit level that survives a quit, a crash or a kill: its name, a fingerprint of its level file and the
/// sockets lit so far, in a preference entry of its own. An entry that cannot be used is moved aside under
/// <see cref="SetAsideKey"/> with a warning, and the level starts afresh.
/// </summary>
public static class LevelInProgressStore
{
    public const string PreferenceKey = "LevelInProgress";
    public const string SetAsideKey = "LevelInProgress.damaged";

    /// <summary>What is stored: the sockets by their place on the board ("column_row", counted from 1).</summary>
    public sealed record Entry(
        [property: JsonPropertyName("level")] string Level,
        [property: JsonPropertyName("file")] string File,
        [property: JsonPropertyName("lit")] IReadOnlyList<string> Lit);

    public static bool Exists => PlayerPrefs.HasKey(PreferenceKey);

    public static void Save(Entry entry) => PlayerPrefs.SetString(PreferenceKey, TextJson.Serialize(entry));

    public static void Remove()
    {
        if (Exists) PlayerPrefs.DeleteKey(PreferenceKey);
    }

    /// <summary>The stored entry; none when there is none, or (moved aside, with a warning) when it cannot be read.</summary>
    public static Entry? Load()
    {
        if (!Exists) return null;
        var text = PlayerPrefs.GetString(PreferenceKey);
        try
        {
            var entry = TextJson.Deserialize<Entry>(text);
            if (entry is { Level.Length: > 0, File.Length: > 0, Lit: not null } && !entry.Lit.Any(string.IsNullOrWhiteSpace)) return entry;
            SetAside("it is incomplete");
        }
        catch (JsonException ex)
        {
            SetAside($"it is damaged ({ex.Message})");
        }
        return null;
    }

    /// <summary>Keeps the entry aside for a look later and lets the level start afresh.</summary>
    public static void SetAside(string why)
    {
        if (!Exists) return;
        Log.Warning($"Level in progress: the stored entry is not used because {why}; the level starts afresh and the entry is kept as \"{SetAsideKey}\".");
        PlayerPrefs.SetString(SetAsideKey, PlayerPrefs.GetString(PreferenceKey));
        PlayerPrefs.DeleteKey(PreferenceKey);
    }

    /// <summary>The SHA-256 of a level file, in hex; none when the file cannot be read.</summary>
    public static string? Fingerprint(string path)
    {
        try
        {
            return Convert.ToHexStringLower(SHA256.HashData(System.IO.File.ReadAllBytes(path)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
