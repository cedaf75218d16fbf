namespace Game.Scripts.Debugging;

/// <summary>One line of the debug console: a name and what the console can do with it.</summary>
public abstract class DebugOption(string name)
{
    public string Name { get; } = string.IsNullOrWhiteSpace(name) ? throw new ArgumentException("A debug option needs a name.", nameof(name)) : name;

    /// <summary>What the console shows after the name.</summary>
    public abstract string ValueText { get; }
}

/// <summary>A read-only line: state that a tester wants to see.</summary>
public sealed class DebugInfoOption(string name, Func<string> read) : DebugOption(name)
{
    public override string ValueText => read() ?? "";
}

/// <summary>What an option did, in words for the console's message line.</summary>
public readonly record struct DebugResult(bool Accepted, string Message)
{
    public static DebugResult Done(string message) => new(true, message);
    public static DebugResult Refused(string message) => new(false, message);
}
