using Game.Scripts.Scene;
using Glowboard.Engine;

namespace Glowboard.App;

/// <summary>Plays the level list from the chosen level on, printing one line per completed level.</summary>
internal sealed class GameSession(LevelContent content, AppOptions options, TextWriter output)
{
    public void Start()
    {
        var loop = LevelLoop.Create(content.Names, options.Level);
        loop.LevelCompleted += name =>
        {
            output.WriteLine($"Level {name} completed");
            output.Flush();
        };
        if (options.Autoplay) AutoplayBot.Start();
        if (!loop.StartCurrent()) Log.Error($"Level \"{loop.CurrentName}\" could not be loaded.");
    }
}
