using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.Behaviours.UI;
using Game.Scripts.Helpers;
using Game.Scripts.Models;
using Glowboard.Engine;

namespace Game.Scripts.Utility.Tutorials;

/// <summary>
/// Shows a new player what to do: at the start of a level, the tap hint over the colour picker until a colour is
/// picked, then the drag hint over the board until the player drags. Once the player has done both, a stored
/// flag keeps the hints away for good. A level's end stops the hint it shows (the level session does that).
/// </summary>
public sealed class FirstLaunchHints : Behaviour
{
    /// <summary>The preference that records that the player has picked a colour and dragged.</summary>
    public const string DoneKey = "TutorialCompleted";

    internal TutorialController? _controller;
    private bool _levelOn;
    private bool _picked;

    public static bool Done => PlayerPrefs.GetBool(DoneKey);

    private TutorialController? Controller => Exists(_controller) ? _controller : _controller = TutorialController.Instance;

    protected override void OnEnable()
    {
        LevelBehaviour.Started += OnLevelStarted;
        LevelBehaviour.Completed += OnLevelCompleted;
        UIColorSwitcher.OnCurrentColorChanged += OnColorPicked;
        InputController.DragBegin += OnDragBegin;
    }

    protected override void OnDisable()
    {
        LevelBehaviour.Started -= OnLevelStarted;
        LevelBehaviour.Completed -= OnLevelCompleted;
        UIColorSwitcher.OnCurrentColorChanged -= OnColorPicked;
        InputController.DragBegin -= OnDragBegin;
    }

    private void OnLevelStarted()
    {
        _levelOn = true;
        if (!Done) ShowNext();
    }

    private void OnLevelCompleted(bool success)
    {
        _ = success;
        _levelOn = false;
    }

    /// <summary>A colour picked earlier in this run carries over to the next level, so that level starts with the drag hint.</summary>
    private void ShowNext()
    {
        if (!_levelOn || Done || Controller is not { } controller || controller.ActiveTutorial is not null) return;
        if (_picked) controller.Play(TutorialType.Drag, ShowNext, TutorialOverlayBuilder.DragCaption);
        else controller.Play(TutorialType.Tap, ShowNext, TutorialOverlayBuilder.TapCaption);
    }

    private void OnColorPicked(LedBehaviour led)
    {
        _ = led;
        if (!_levelOn || Done) return;
        _picked = true;
        // The tap hint's own end is a press on the board; picking from the bar is the gesture it asks for.
        if (Controller?.ActiveTutorial is TapTutorial) Controller.StopActiveTutorial();
    }

    private void OnDragBegin(Vector3 press)
    {
        _ = press;
        if (_levelOn && _picked && !Done) PlayerPrefs.SetBool(DoneKey, true);
    }
}
