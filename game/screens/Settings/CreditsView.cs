using Game.Scripts.Content;
using Glowboard.Engine;
using Glowboard.Engine.UI;

namespace Game.Scripts.Views.Settings;

/// <summary>
/// The credits, opened from the settings: where the level pictures come from, their licence and the attribution it
/// asks for, as the short section of the levels' credits file says (read when shown).
/// </summary>
public sealed class CreditsView : Behaviour
{
    public const string MissingText = "The credits file is missing; see content/levels/CREDITS.md in the game's folder.";

    internal Text? _text;
    internal Button? _backButton;

    /// <summary>The levels folder whose credits file is shown.</summary>
    public string? LevelsFolder { get; set; }

    public bool IsShown => SceneObject.ActiveSelf;

    protected override void Awake()
    {
        if (_backButton is not null) _backButton.OnClick += Hide;
    }

    protected override void OnDestroy()
    {
        if (_backButton is not null) _backButton.OnClick -= Hide;
    }

    public void Show()
    {
        var lines = LevelsFolder is null ? [] : PictureCredits.InShort(LevelsFolder);
        if (_text is not null) _text.Value = lines.Count == 0 ? MissingText : string.Join("\n\n", lines);
        SceneObject.SetActive(true);
    }

    public void Hide() => SceneObject.SetActive(false);
}
