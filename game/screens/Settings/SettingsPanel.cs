using Game.Scripts.Behaviours;
using Game.Scripts.Models;
using Glowboard.Engine;
using Glowboard.Engine.UI;

namespace Game.Scripts.Views.Settings;

/// <summary>
/// The settings, a panel of the menu: one row per setting, as the scene lays them out (<c>SettingsPanelBuilder</c>);
/// switch rows show their state and flip it when clicked.
/// </summary>
public sealed class SettingsPanel : Panels.MenuPanelView
{
    public const string OnLabel = "On";
    public const string OffLabel = "Off";

    public static readonly Color OnColor = new(0.22f, 0.74f, 0.45f);
    public static readonly Color OffColor = new(0.62f, 0.64f, 0.72f);

    /// <summary>A row's switch: its button, how to read the setting and how to flip it.</summary>
    internal sealed record Switch(string Name, Button Button, Func<bool> IsOn, Action Flip);

    internal readonly List<Switch> _switches = new();
    internal Button? _backButton;

    /// <summary>The pictures' credits and the button beside Back that opens them.</summary>
    internal CreditsView? _credits;
    internal Button? _creditsButton;

    /// <summary>The rows, top to bottom.</summary>
    internal readonly List<SceneObject> _rows = new();

    protected override void Awake()
    {
        Wire(_backButton, Back);
        foreach (var row in _switches)
        {
            var flip = row.Flip;
            row.Button.OnClick += () =>
            {
                flip();
                Refresh();
            };
        }
    }

    public override void Open(ZantoNavigation.Models.PanelParams panelParams)
    {
        _credits?.Hide();
        Refresh();
        base.Open(panelParams);
    }

    /// <summary>The switch of the named row; none when there is no such row.</summary>
    public Button? SwitchOf(string name) => _switches.Find(s => s.Name == name)?.Button;

    /// <summary>Shows each switch's state.</summary>
    public void Refresh()
    {
        foreach (var row in _switches) Show(row.Button, row.IsOn());
    }

    private static void Show(Button button, bool on)
    {
        if (button.TargetGraphic is { } graphic) graphic.Color = on ? OnColor : OffColor;
        if (button.SceneObject.Transform.Find("Label")?.GetComponent<Text>() is { } label) label.Value = on ? OnLabel : OffLabel;
    }

    public static void ToggleHighlight()
    {
        var on = !PlayerSettings.Highlight;
        PlayerSettings.Highlight = on;
        if (SocketHighlight.Instance is { } highlight) highlight.HighlightEnabled = on;
    }

    /// <summary>Asks the window for borderless full screen or back; the window keeps the state for the next launch.</summary>
    public static void ToggleFullScreen() => Screen.FullScreen = !Screen.FullScreen;
}
