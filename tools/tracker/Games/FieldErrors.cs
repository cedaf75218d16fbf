namespace Glowboard.Tracker.Games;

/// <summary>What was wrong with an edited or imported value, by the field it belongs to.</summary>
public sealed class FieldErrors
{
    private readonly Dictionary<string, string> _errors = new(StringComparer.Ordinal);

    public bool Any => _errors.Count > 0;

    public IReadOnlyDictionary<string, string> ByField => _errors;

    /// <summary>Keeps the first message for a field: it names the first thing to fix.</summary>
    public void Add(string field, string message) => _errors.TryAdd(field, message);

    public string? For(string field) => _errors.GetValueOrDefault(field);

    public override string ToString() => string.Join("; ", _errors.Select(e => $"{e.Key}: {e.Value}"));
}
