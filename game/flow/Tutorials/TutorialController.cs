using Game.Scripts.Models;
using Glowboard.Engine;
using ZantoUtils;

namespace Game.Scripts.Utility.Tutorials;

/// <summary>Plays at most one tutorial hint at a time, chosen by its type.</summary>
public sealed class TutorialController : SingletonBehaviour<TutorialController>
{
    internal TutorialDictionary _tutorialDictionary = new();
    private TutorialBase? _activeTutorial;

    /// <summary>The hint now showing; null when idle.</summary>
    public TutorialBase? ActiveTutorial => _activeTutorial;

    protected override void OnAwake() { }

    /// <summary>
    /// Shows the hint of <paramref name="type"/>; <paramref name="text"/> replaces its caption unless empty, and
    /// <paramref name="speedMultiplier"/> scales the hand's speed. Refused while another hint shows.
    /// </summary>
    public void Play(TutorialType type, Action? onComplete = null, string text = "", float speedMultiplier = 1f)
    {
        if (_activeTutorial is not null)
        {
            Log.Error("There is a tutorial which is currently running!");
            return;
        }
        if (!_tutorialDictionary.TryGetValue(type, out var tutorial) || !Exists(tutorial))
        {
            // Word for word, without the type's name.
            Log.Error("There is not a tutorial with type: type");
            return;
        }
        _activeTutorial = tutorial;
        tutorial.Animate(() =>
        {
            _activeTutorial = null;
            onComplete?.Invoke();
        }, text, speedMultiplier);
    }

    /// <summary>Finishes the hint now showing; it hides on its next check, at most a frame later.</summary>
    public void StopActiveTutorial()
    {
        if (_activeTutorial is null)
        {
            Log.Warning("There is not an active tutorial!");
            return;
        }
        _activeTutorial.OnFinish();
    }
}
