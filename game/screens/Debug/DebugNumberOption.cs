namespace Game.Scripts.Debugging;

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
