namespace Glowboard.Engine.Testing;

/// <summary>Drives an engine with a manual clock: every frame is exactly as long as asked, nothing sleeps.</summary>
public sealed class TestHost : IDisposable
{
    public const double DefaultFrame = 1.0 / 60.0;

    public TestHost() => Engine = new GameEngine();

    public GameEngine Engine { get; }

    public World World => Engine.World;

    public TimeState Time => Engine.Time;

    /// <summary>Makes this host's engine the current one again (after another host was made).</summary>
    public TestHost Use()
    {
        GameEngine.Current = Engine;
        return this;
    }

    public void Step(double delta = DefaultFrame) => Engine.Tick(delta);

    public void Frames(int count, double delta = DefaultFrame)
    {
        for (var i = 0; i < count; i++) Engine.Tick(delta);
    }

    /// <summary>Steps frames until at least the given seconds of real time have passed.</summary>
    public void RunSeconds(double seconds, double delta = DefaultFrame)
    {
        var end = Engine.Time.RealtimeSinceStartupAsDouble + seconds - 1e-9;
        while (Engine.Time.RealtimeSinceStartupAsDouble < end) Engine.Tick(delta);
    }

    /// <summary>Steps frames until the condition holds; false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, double delta = DefaultFrame)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.Tick(delta);
        }
        return condition();
    }

    public void Dispose()
    {
        if (!Engine.HasQuit)
        {
            Engine.Quit();
            Engine.Tick(0);
        }
    }
}
