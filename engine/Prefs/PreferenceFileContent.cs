namespace Glowboard.Engine;

/// <summary>What a preference file held: the entries this version reads, and the ones it had to leave out.</summary>
internal sealed class PreferenceFileContent(int version, Dictionary<string, PreferenceValue> entries, IReadOnlyList<string> dropped)
{
    /// <summary>The format version the file was written with; above <see cref="PreferenceFile.Version"/> for a newer program's file.</summary>
    public int Version { get; } = version;

    public Dictionary<string, PreferenceValue> Entries { get; } = entries;

    /// <summary>One line per entry left out: its key and why.</summary>
    public IReadOnlyList<string> Dropped { get; } = dropped;

    public bool IsNewer => Version > PreferenceFile.Version;

    /// <summary>The file holds more than the store will write back, so it must be kept aside before it is replaced.</summary>
    public bool IsIncomplete => IsNewer || Dropped.Count > 0;
}
