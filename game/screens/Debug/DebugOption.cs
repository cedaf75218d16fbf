namespace Game.Scripts.Debugging;

/// <summary>One line of the debug console: a name and what the console can do with it.</summary>
public abstract class DebugOption(string name)
{
    public string Name { get; } = string.IsNullOrWhiteSpace(name) ? throw new ArgumentException("A debug option needs a name.", nameof(name)) : name;

    /// <summary>What the console shows after the name.</summary>
    public abstract string ValueText { get; }
}

/// <summary>A whole number the console can set by typing or step with keys, refused outside [Min, Max].</summary>
public sealed class DebugNumberOption(string name, Func<int> get, Action<int> set, int min = int.MinValue, int max = int.MaxValue) : DebugOption(name)
{
    public int Min { get; } = min;
    public int Max { get; } = max;
    public int Value => get();
    public override string ValueText => get().ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Sets the value; the result says what happened, and a refused value changes nothing.</summary>
    public DebugResult TrySet(int value)
    {
        if (value < Min) return DebugResult.Refused($"{Name} must be {Min} or more.");
        if (value > Max) return DebugResult.Refused($"{Name} must be {Max} or less.");
        set(value);
        return DebugResult.Done($"{Name} set to {ValueText}.");
    }

    /// <summary>Sets the value from typed text: only a whole number in range is taken.</summary>
    public DebugResult TrySet(string typed)
    {
        var text = (typed ?? "").Trim();
        if (!long.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var number))
            return DebugResult.Refused(text.Length == 0 ? $"Type a number for {Name}." : $"\"{text}\" is not a number.");
        return number < Min ? DebugResult.Refused($"{Name} must be {Min} or more.")
            : number > Max ? DebugResult.Refused($"{Name} must be {Max} or less.")
            : TrySet((int)number);
    }
}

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
