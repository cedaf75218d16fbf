/*
 * Reads and writes its state through two delegates and keeps no copy, so the console shows what
 * the owner holds.
 */
namespace Game.Scripts.Debugging;

/// <summary>A switch the console flips.</summary>
public sealed class DebugToggleOption(string name, Func<bool> get, Action<bool> set) : DebugOption(name)
{
    public bool Value => get();
    public override string ValueText => get() ? "on" : "off";

    public DebugResult Toggle()
    {
        set(!get());
        return DebugResult.Done($"{Name}: {ValueText}.");
    }
}
