namespace Game.Scripts.Scene;

/// <summary>The entry point for a program that plays the levels of the list in order.</summary>
public static class LevelPlay
{
    /// <summary>
    /// Starts the level loop in a built scene at the given level (the first of the list when none) and, when asked,
    /// the bot that plays through the pointer path. Throws <see cref="ArgumentException"/> for a name not in the list
    /// and <see cref="ContentFormatException"/> when no level of the list can be loaded.
    /// </summary>
    public static LevelLoop Start(LevelScene scene, string? startLevel = null, bool autoplay = false)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var loop = LevelLoop.Create(scene.Content.Names, startLevel);
        if (autoplay) AutoplayBot.Start();
        if (!loop.StartCurrent())
            throw new ContentFormatException(LevelList.FileName, 0, "no level of the list could be loaded (see the errors above)");
        return loop;
    }
}
