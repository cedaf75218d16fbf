/*
 * Runs the ZantoCoroutineDemo component for 15 simulated seconds and checks its log: no errors,
 * and the expected lines for each routine.
 */
using Glowboard.Engine;
using ZantoCoroutine;

namespace Glowboard.Foundation.Tests.Coroutines;

public class ZantoCoroutineDemoTests
{
    [Fact]
    public void TheDemoOverridesStopsAndKillsWithoutAnErrorLine()
    {
        using var scene = new FoundationScene();
        new SceneObject("demo").AddComponent<ZantoCoroutineDemo>();
        scene.Host.RunSeconds(15);

        // Cuts off the logger's prefix by length without comparing it, so a line from another
        // source would come out garbled, or throw if it were shorter than the prefix.
        var said = scene.Messages.Select(m => m["[DEBUG] [ZantoCoroutineDemo] : ".Length..]).ToList();
        Assert.DoesNotContain(scene.Lines, l => l.Level is LogLevel.Error or LogLevel.Exception);
        Assert.DoesNotContain("killme fired", said);
        // The override stops the keyless run within its fourth tick; the fresh instance stops the override at 6 s.
        Assert.Equal(["keyless 1", "keyless 2", "keyless 3", "keyless stopped"], said.Where(s => s.StartsWith("keyless", StringComparison.Ordinal)));
        Assert.Equal(["override 1", "override 2", "override 3", "override stopped"], said.Where(s => s.StartsWith("override", StringComparison.Ordinal)));
        // The count includes the closing "myKey ended", so twelve other lines come before it.
        Assert.Equal(13, said.Count(s => s.StartsWith("myKey", StringComparison.Ordinal)));
        Assert.Equal("myKey ended", said.Last(s => s.StartsWith("myKey", StringComparison.Ordinal)));
    }
}
