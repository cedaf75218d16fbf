using Game.Scripts.Content;
using Glowboard.Engine;
using Glowboard.Engine.Raylib;
using Glowboard.Gm;
using ZantoGM;

namespace Glowboard.App;

/// <summary>Sets up the engine, the data folder and the scene, then runs the chosen host until the end.</summary>
internal static class GameApp
{
    /// <summary>The longest a quit waits for the reports it starts to be answered; what is not answered goes next launch.</summary>
    public static readonly TimeSpan QuitGrace = TimeSpan.FromSeconds(1);

    public static int Run(AppOptions options, TextWriter output)
    {
        if (options.Seed is { } seed) Rand.Seed(seed);
        if (options.DataDir is { } dir) Application.DataPath = dir;
        try
        {
            Directory.CreateDirectory(Application.DataPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Glowboard: cannot use the data folder '{Application.DataPath}': {ex.Message}");
            return 1;
        }
        Log.OpenFile(Path.Combine(Application.DataPath, "logs", "glowboard.log"));
        Log.ConsoleLevel = LogLevel.Warning;
        GameEngine? engine = null;
        try
        {
            engine = new GameEngine { QuitGrace = QuitGrace };
            engine.Preferences = PreferenceStore.OpenInDataFolder();
            engine.Preferences.WritesInBackground = true;
            using var signals = QuitSignals.Register(engine);
            using var session = BuildSession(options, output);
            if (session is null) return 1;

            if (options.Headless)
            {
                // A run without a window opens no audio device either.
                Log.Info("Sound is off: the game runs headless.");
                if (!session.Start()) return 1;
                // Play begins when the GM layer is ready (the loading panel lifts), as the session timer's does.
                var played = new PlayedTime(output, () => ZanGmControllerBase.IsInitialized && engine.IsFocused && !engine.IsPaused);
                new HeadlessHost(engine, options.Fast, options.Frames, played: played).Run();
            }
            else
            {
                // The window's text is drawn in the font installed with the game; without it the install is broken.
                var font = ContentPaths.Combine("fonts", BundledFont.FileName);
                if (!File.Exists(font))
                {
                    Console.Error.WriteLine($"Glowboard: {font}: the game's font is missing; reinstall the game.");
                    return 1;
                }
                using var window = new RaylibHost(engine, new RaylibHostOptions
                {
                    FontPath = font,
                    Width = options.WindowWidth,
                    Height = options.WindowHeight,
                    MinWidth = AppOptions.MinWindowWidth,
                    MinHeight = AppOptions.MinWindowHeight,
                    RememberWindow = true,
                    UseRememberedSize = !options.WindowSizeGiven,
                });
                try
                {
                    // Opening asks the display first (a refused window would take the process down), once.
                    window.Open();
                }
                catch (InvalidOperationException ex)
                {
                    Console.Error.WriteLine($"Glowboard: {ex.Message} Use --headless to run without one.");
                    return 1;
                }
                WindowIcon.Apply(WindowIcon.DefaultPath);
                using var audio = RaylibAudioDevice.TryOpen(out var noAudio);
                if (audio is null) Log.Warning($"Sound is off: {noAudio}; the game plays silent.");
                else engine.Audio.Device = audio;
                // A remembered placement is already fitted to its monitor.
                if (options.WindowSizeGiven || !window.RestoredPlacement) WindowFit.Apply(options.WindowWidth, options.WindowHeight);
                if (!session.Start()) return 1;
                window.Run(options.Frames ?? 0);
                if (options.Screenshot is { } shot && window.IsOpen && !engine.HasQuit)
                {
                    if (!window.Screenshot(shot)) Console.Error.WriteLine($"Glowboard: could not write the screenshot '{shot}'.");
                }
                if (!engine.HasQuit)
                {
                    engine.Quit();
                    window.Run();
                }
            }
            return 0;
        }
        finally
        {
            if (engine is not null) EndScene(engine);
            Log.CloseFile();
        }
    }

    /// <summary>
    /// Every way out of a run, a refused start or a fault included, takes the normal quit path, so the scene's
    /// objects are destroyed and let go of the class-wide events they listen to; a scene left alive would still
    /// answer them in the next run of the same process.
    /// </summary>
    private static void EndScene(GameEngine engine)
    {
        if (engine.HasQuit) return;
        engine.Quit();
        var clock = new StopwatchClock();
        var last = clock.Now;
        while (!engine.HasQuit)
        {
            clock.Sleep(1.0 / 60);
            var now = clock.Now;
            engine.Tick(now - last);
            last = now;
        }
    }

    /// <summary>The GM layer and the game's scene; null (after saying why) when the content is unusable.</summary>
    private static GameSession? BuildSession(AppOptions options, TextWriter output)
    {
        LevelContent content;
        try
        {
            content = LevelContent.FromContentFolder();
        }
        catch (Exception ex) when (ex is ContentFormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Glowboard: {ex.Message}");
            return null;
        }

        GmControllerSetup.Create(GmSettings.Load(options.TrackerUrl, options.TrackerRootCa));
        var session = new GameSession(content, options, output);
        session.Build();
        return session;
    }
}
