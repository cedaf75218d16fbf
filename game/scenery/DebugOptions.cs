using System.ComponentModel;
using System.ComponentModel.DataAnnotations;
using System.Runtime.CompilerServices;
using Game.Scripts.Debugging;
using Game.Scripts.Models;
using Game.Scripts.Scenery;
using Glowboard.Engine;
using Plugins.KesStats;

#pragma warning disable CA1050 // the design's name, which has no namespace
/// <summary>
/// What the game adds to the debug console: the saved player level, to jump to any level (the next level load
/// plays it), and a wipe of every saved preference that quits, so the next launch is a first launch.
/// </summary>
public sealed class DebugOptions : INotifyPropertyChanged
{
    public const string ClearPreferencesQuestion = "Clear preferences deletes every saved preference and quits the game.";

    public static DebugOptions Current { get; } = new();

    public event PropertyChangedEventHandler? PropertyChanged;

    /// <summary>The saved player level; never written below 1.</summary>
    [Range(1, int.MaxValue)]
    public int Level
    {
        get => PlayerData.PlayerLevel;
        set
        {
            PlayerStats.Set(StatKeys.PlayerLevel, Math.Max(1, value));
            OnPropertyChanged();
        }
    }

    [DebugConfirm(ClearPreferencesQuestion)]
    public void ClearPreferences()
    {
        PlayerPrefs.DeleteAll();
        // Quit-time saving (the stats, the GM identity and reports) would write entries back; the wipe runs again after it.
        new SceneObject(nameof(PreferenceWipeOnQuit)).AddComponent<PreferenceWipeOnQuit>();
        Application.Quit();
    }

    /// <summary>Called once when the app starts: the options appear in the debug console.</summary>
    public static void OnStartup() => DebugConsoleService.AddOptionContainer(Current);

    public void OnPropertyChanged([CallerMemberName] string? propertyName = null) =>
        PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(propertyName));
}
