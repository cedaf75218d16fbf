/*
 * Checks the list of active renderers that the engine keeps as components and their objects are
 * switched on, off or destroyed. Each test creates a TestHost first and then reads the list
 * through its Engine.Rendering.
 */
using Glowboard.Engine.Rendering;
using Glowboard.Engine.Testing;

namespace Glowboard.Engine.Tests.Rendering;

public class RenderWorldTests
{
    [Fact]
    public void Enabled_renderers_are_listed_once_each_in_the_order_they_were_enabled_through_any_mix_of_switches()
    {
        using var host = new TestHost();
        var r = Enumerable.Range(0, 5).Select(i => new SceneObject($"r{i}").AddComponent<MeshRenderer>()).ToArray();
        string[] Listed() => host.Engine.Rendering.ActiveRenderers.Select(x => x.SceneObject.Name).ToArray();
        Assert.Equal(["r0", "r1", "r2", "r3", "r4"], Listed());

        r[1].Enabled = false;
        r[3].SceneObject.SetActive(false);
        Assert.Equal(["r0", "r2", "r4"], Listed());

        // Back on: at the end, as newly enabled; switching on what is on changes nothing.
        r[1].Enabled = true;
        r[1].Enabled = true;
        r[0].Enabled = false;
        r[3].SceneObject.SetActive(true);
        Assert.Equal(["r2", "r4", "r1", "r3"], Listed());

        // Several switches between two reads, and a destroyed one.
        r[2].Enabled = false;
        // From r2, r4, r1, r3: r2 leaves, r0 joins at the end, r2 joins again behind it, and r4
        // goes with its object. That leaves r1, r3, r0, r2.
        r[0].Enabled = true;
        r[2].Enabled = true;
        EngineObject.Destroy(r[4].SceneObject);
        host.Step(0.02);
        Assert.Equal(["r1", "r3", "r0", "r2"], Listed());
    }

    [Fact]
    public void A_run_that_never_reads_the_list_does_not_keep_the_holes_of_every_renderer_it_ever_had()
    {
        using var host = new TestHost();
        var kept = new SceneObject("kept").AddComponent<MeshRenderer>();
        for (var level = 0; level < 20; level++)
        {
            var board = Enumerable.Range(0, 500).Select(i => new SceneObject($"s{i}").AddComponent<MeshRenderer>()).ToArray();
            foreach (var r in board) r.Enabled = false;
        }
        // 10,000 renderers have come and gone by now. The capacity must be checked before
        // ActiveRenderers is read, because that read could itself clear the holes.
        Assert.True(host.Engine.Rendering.Renderers.Capacity < 2000, $"room for {host.Engine.Rendering.Renderers.Capacity}");
        Assert.Same(kept, Assert.Single(host.Engine.Rendering.ActiveRenderers));
    }
}
