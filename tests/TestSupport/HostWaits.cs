using System.Diagnostics;
using Glowboard.Engine.Testing;

namespace Glowboard.TestSupport;

/// <summary>Waits for work that happens off the frame (a real socket) while stepping the manual clock.</summary>
public static class HostWaits
{
    /// <summary>
    /// Steps frames until the condition holds. Between frames it gives other threads a moment, so a real server on
    /// loopback can answer; the wall-clock limit only bounds a broken test. False when the condition never held.
    /// </summary>
    public static bool StepUntil(this TestHost host, Func<bool> condition, TimeSpan? wallLimit = null, double delta = TestHost.DefaultFrame)
    {
        var limit = wallLimit ?? TimeSpan.FromSeconds(15);
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit) return false;
            host.Step(delta);
            if (!condition()) Thread.Sleep(1);
        }
        return true;
    }
}
