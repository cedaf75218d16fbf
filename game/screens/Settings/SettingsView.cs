using Game.Scripts.Behaviours;
using Game.Scripts.Models;
using Glowboard.Engine;
using Glowboard.Engine.UI;
using Plugins.KesStats;

namespace Game.Scripts.Views.Settings;

/// <summary>The settings page of the main menu: the highlight of the picked colour's sockets (stored) and full screen.</summary>
public sealed class SettingsView : Behaviour
{
    public const string OnLabel = "On";
    public const string OffLabel = "Off";

    public static readonly Color OnColor = new(0.22f, 0.74f, 0.45f);
    public static readonly Color OffColor = new(0.62f, 0.64f, 0.72f);

    internal Button? _highlightButton;
    internal Button? _fullScreenButton;

    protected override void Start()
    {
        if (_highlightButton is not null) _highlightButton.OnClick += ToggleHighlight;
        if (_fullScreenButton is not null) _fullScreenButton.OnClick += ToggleFullScreen;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_highlightButton is not null) _highlightButton.OnClick -= ToggleHighlight;
        if (_fullScreenButton is not null) _fullScreenButton.OnClick -= ToggleFullScreen;
    }

    /// <summary>The highlight setting; on when the player data is not loaded.</summary>
    public static bool HighlightOn => !PlayerStats.IsInitialized || !PlayerStats.HasStat(StatKeys.Highlight) || PlayerData.Highlight;

    public void ToggleHighlight()
    {
        var on = !HighlightOn;
        if (PlayerStats.IsInitialized && PlayerStats.HasStat(StatKeys.Highlight)) PlayerData.Highlight = on;
        if (SocketHighlight.Instance is { } highlight) highlight.HighlightEnabled = on;
        Refresh();
    }

    /// <summary>Asks the window for borderless full screen or back; the window keeps the state for the next launch.</summary>
    public void ToggleFullScreen()
    {
        Screen.FullScreen = !Screen.FullScreen;
        Refresh();
    }

    /// <summary>Shows each switch's state.</summary>
    public void Refresh()
    {
        Show(_highlightButton, HighlightOn);
        Show(_fullScreenButton, Screen.FullScreen);
    }

    private static void Show(Button? button, bool on)
    {
        if (button is null) return;
        if (button.TargetGraphic is { } graphic) graphic.Color = on ? OnColor : OffColor;
        if (button.SceneObject.Transform.Find("Label")?.GetComponent<Text>() is { } label) label.Value = on ? OnLabel : OffLabel;
    }
}
