namespace Game.Scripts.Debugging;

/// <summary>On a debug option method: the console asks once, with this text, before running it.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class DebugConfirmAttribute(string question) : Attribute
{
    public string Question { get; } = question;
}
