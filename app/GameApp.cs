using Glowboard.Engine;

namespace Glowboard.App;

/// <summary>Sets up the engine, the data folder and the scene, then runs the chosen host until the end.</summary>
internal static class GameApp
{
    public static int Run(AppOptions options)
    {
        if (options.Seed is { } seed) Rand.Seed(seed);
        var engine = new GameEngine();
        var host = new HeadlessHost(engine, options.Fast, options.Frames);
        host.Run();
        return 0;
    }
}
