using Game.Scripts.Behaviours;
using Game.Scripts.Bot;
using Game.Scripts.Content;
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Game.Scripts.Scene;
using Game.Scripts.Views.Common;
using Glowboard.Engine;

namespace Glowboard.App;

/// <summary>
/// The game's scene for one run of the program: built with the level list, started at a named level when asked, with
/// the bot when asked, printing one line per completed level.
/// </summary>
internal sealed class GameSession(LevelContent content, AppOptions options, TextWriter output) : IDisposable
{
    public GameLoopScene? Scene { get; private set; }

    /// <summary>
    /// Builds the scene: the bootstrap loads the player data and shows the loading panel as it is created; then the
    /// common screens join the scene's managers and the consent services start, as after a first scene load.
    /// </summary>
    public void Build()
    {
        Scene = GameSceneBuilder.Build(content);
        CommonUiSetup.Install(options.ShowConsent);
        if (options.Level is { } level) StartAt(level);
    }

    /// <summary>Lets the game run; false (after saying why) when no level of the list loads, so there is nothing to play.</summary>
    public bool Start()
    {
        // The first level that loads is kept by the resources, so the session's own load later costs nothing.
        if (!content.Names.Any(name => Resources.Load(InGameController.LevelResourcePrefix + name) is not null))
        {
            Console.Error.WriteLine($"Glowboard: {Path.Combine(content.LevelsFolder, LevelList.FileName)}: no level of the list could be loaded (the reasons are above).");
            return false;
        }
        LevelBehaviour.Completed += OnLevelCompleted;
        if (options.Autoplay) AutoplayBot.Start();
        return true;
    }

    public void Dispose() => LevelBehaviour.Completed -= OnLevelCompleted;

    /// <summary>A named level becomes the saved player level (its place in the list); an unknown name changes nothing.</summary>
    private void StartAt(string level)
    {
        var index = content.Names.ToList().IndexOf(level);
        if (index < 0)
        {
            Log.Warning($"There is no level \"{level}\" in the level list ({string.Join(", ", content.Names)}); the game goes on at the saved level {PlayerData.PlayerLevel}.");
            return;
        }
        PlayerData.PlayerLevel = index + 1;
    }

    private void OnLevelCompleted(bool success)
    {
        if (!success) return;
        output.WriteLine($"Level {InGameController.Instance?.CurrentLevelName} completed");
        output.Flush();
    }
}
