namespace Game.Scripts.Debugging;

/// <summary>Something the console runs; with a confirmation text it asks once before running.</summary>
public sealed class DebugActionOption(string name, Action run, string? confirmation = null) : DebugOption(name)
{
    public string? Confirmation { get; } = confirmation;
    public override string ValueText => Confirmation is null ? "Enter" : "Enter, then Enter again";

    public DebugResult Run()
    {
        run();
        return DebugResult.Done($"{Name}: done.");
    }
}
