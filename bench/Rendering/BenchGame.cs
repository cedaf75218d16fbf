using Game.Scripts.Content;
using Game.Scripts.Models;
using Game.Scripts.Scene;
using Game.Scripts.Views;
using Game.Scripts.Views.Gallery;
using Glowboard.Engine;
using Glowboard.Engine.Raylib;
using Plugins.KesStats;

namespace Glowboard.Bench.Rendering;

/// <summary>
/// The game's own scene with its screens, showing the in-game panel (its palette bar and counters drawn over the
/// board, and the keyboard and zoom input find the panel they look for), in a window or headless. Boards are
/// played in it; disposing quits the engine and closes the window.
/// </summary>
internal sealed class BenchGame : IDisposable
{
    private BenchGame(GameEngine engine, RaylibHost? host, LevelScene scene)
    {
        Engine = engine;
        Host = host;
        Scene = scene;
    }

    public GameEngine Engine { get; }
    public RaylibHost? Host { get; }
    public LevelScene Scene { get; }

    public static BenchGame Open(bool headless, int width, int height, bool cacheStill = true, string title = "Glowboard")
    {
        var engine = new GameEngine();
        QualitySettings.VSyncCount = 0;
        Log.ConsoleLevel = LogLevel.Error;
        RaylibHost? host = null;
        if (!headless)
        {
            host = new RaylibHost(engine, new RaylibHostOptions { Width = width, Height = height, TargetFps = 0, Title = title, CacheStillFrames = cacheStill });
            host.Open();
        }
        var content = LevelContent.FromContentFolder();
        var scene = LevelSceneBuilder.Build(content);
        PlayerStats.Initialize(PlayerData.Stats);
        var screens = GameSceneBuilder.BuildScreens(content, scene);
        screens.Panels.ChangePanel(GameContentTypes.InGamePanel);
        // These boards are not the session's levels: nothing for the gallery to record.
        if (engine.World.FindObjectOfType<GalleryRecorder>() is { } gallery) EngineObject.Destroy(gallery.SceneObject);
        var game = new BenchGame(engine, host, scene);
        game.Run(30);
        return game;
    }

    /// <summary>Runs frames: the window's real ones, or 1/60 s frames headless.</summary>
    public void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            if (Host is null) Engine.Tick(1.0 / 60);
            else Host.RunFrame();
        }
    }

    public void Dispose()
    {
        Engine.Quit();
        Host?.RunFrame();
        Host?.Dispose();
    }
}
