using Glowboard.Engine;

namespace Glowboard.App;

/// <summary>Sets up the engine, the data folder and the scene, then runs the chosen host until the end.</summary>
internal static class GameApp
{
    public static int Run(AppOptions options)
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
        try
        {
            var engine = new GameEngine();
            engine.Preferences = PreferenceStore.OpenInDataFolder();
            var host = new HeadlessHost(engine, options.Fast, options.Frames);
            host.Run();
            return 0;
        }
        finally
        {
            Log.CloseFile();
        }
    }
}
