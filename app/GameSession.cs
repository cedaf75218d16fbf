using Game.Scripts.Scene;
using Glowboard.Engine;

namespace Glowboard.App;

/// <summary>Plays the level list from the chosen level on, printing one line per completed level.</summary>
internal sealed class GameSession(LevelContent content, AppOptions options, TextWriter output)
{
    /// <summary>Starts the first level that loads; false (after saying why) when none of the list does.</summary>
    public bool Start()
    {
        var loop = LevelLoop.Create(content.Names, options.Level);
        loop.LevelCompleted += name =>
        {
            output.WriteLine($"Level {name} completed");
            output.Flush();
        };
        if (options.Autoplay) AutoplayBot.Start();
        if (loop.StartCurrent()) return true;
        Console.Error.WriteLine($"Glowboard: {Path.Combine(content.LevelsFolder, LevelList.FileName)}: no level of the list could be loaded (the reasons are above).");
        return false;
    }
}
