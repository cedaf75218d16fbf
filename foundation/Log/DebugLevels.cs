namespace ZantoLog;

/// <summary>Log levels; as a logger's minimum, a line passes when its level is at least the minimum.</summary>
public enum DebugLevels
{
    None = 0,
    Debug = 5,
    Info = 10,
    Warning = 20,
    Exception = 30,
    Error = 40,
    Special = 50,
}
