namespace ZantoGM;

/// <summary>Where the quality setting in force came from.</summary>
public enum LiveTuneSource
{
    None = 0,

    /// <summary>The tracker server sent it.</summary>
    Remote = 1,

    /// <summary>The final setting differs from any received one: measuring chose it.</summary>
    Runtime = 2,
}
