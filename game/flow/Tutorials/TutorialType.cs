namespace Game.Scripts.Models;

/// <summary>The kinds of tutorial hint.</summary>
public enum TutorialType
{
    Tap = 0,
    Drag = 1,
}
