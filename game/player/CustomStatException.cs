namespace Plugins.KesStats;

/// <summary>A stat asked for something its kind does not have (a range of a non-numeric stat).</summary>
public sealed class CustomStatException(string message) : Exception(message);
