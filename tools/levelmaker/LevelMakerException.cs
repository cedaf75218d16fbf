namespace Glowboard.LevelMaker;

/// <summary>Input the level maker refuses: the message says what is wrong and how to put it right.</summary>
public sealed class LevelMakerException : Exception
{
    public LevelMakerException(string message) : base(message) { }

    public LevelMakerException() { }

    public LevelMakerException(string message, Exception inner) : base(message, inner) { }
}
