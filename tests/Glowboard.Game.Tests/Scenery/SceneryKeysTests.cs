/*
 * Drives the background, sky and hand-marker keys through a simulated input source and reads the
 * outcome off the scenery objects. A test builds its objects, steps the host once and then goes
 * through Press, which queues a key and steps until the input has no frames left. Host and input
 * are new for each test, since xUnit constructs the class again each time, while the input source
 * and the current sky are static properties.
 */
using Game.Scripts.Controllers;
using Game.Scripts.Scenery;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;
using Glowboard.Engine.Testing;

namespace Glowboard.Game.Tests.Scenery;

public sealed class SceneryKeysTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly SimulatedInput _sim = new();

    public SceneryKeysTests()
    {
        Glowboard.Engine.Input.Source = _sim;
        _host.Engine.Screen.SetWindowSize(1280, 720);
    }

    public void Dispose() => _host.Dispose();

    private void Press(Key key)
    {
        // KeyPress and NextFrame only queue frames, so nothing reaches the controllers until the
        // host steps. Draining the queue lets the caller assert straight after Press.
        _sim.KeyPress(key).NextFrame();
        while (_sim.PendingFrames > 0) _host.Step();
    }

    /// <summary>
    /// FindIndex gives -1 when no background is active, the same value WoodenBackgroundIndex has
    /// for that state.
    /// </summary>
    private static int Shown(BackgroundController backgrounds) =>
        backgrounds._woodenBackgroundList.FindIndex(b => b.ActiveSelf);

    [Fact]
    public void Four_background_presses_with_three_backgrounds_show_0_1_2_then_the_scenes_own_table()
    {
        var table = new SceneObject(SceneryBuilder.DefaultTableName);
        var parts = SceneryBuilder.Build();
        _host.Step();
        Assert.Equal(-1, Shown(parts.Backgrounds));
        var seen = new List<(int Index, int Shown, bool Table)>();
        for (var i = 0; i < 4; i++)
        {
            Press(Key.F3);
            seen.Add((parts.Backgrounds.WoodenBackgroundIndex, Shown(parts.Backgrounds), table.ActiveSelf));
        }
        // The index starts at -1 and rises by one per press. From 2, the last background, it
        // returns to -1, which hides the wooden backgrounds and brings the scene's table back.
        Assert.Equal([(0, 0, false), (1, 1, false), (2, 2, false), (-1, -1, true)], seen);
    }

    [Fact]
    public void Sky_presses_with_three_skies_show_1_2_0_1_and_the_hand_key_toggles_the_marker()
    {
        var parts = SceneryBuilder.Build();
        _host.Step();
        var skies = parts.Creative._skyboxList;
        Assert.Equal(3, skies.Count);
        var shown = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            Press(Key.F1);
            shown.Add(skies.IndexOf(RenderSettings.Sky!));
        }
        // The first sky counts as shown from the start, so the first press gives index 1. After 2
        // the index wraps to 0, with no empty state in between as the backgrounds have.
        Assert.Equal([1, 2, 0, 1], shown);

        Assert.False(parts.HandIndicator.ActiveSelf);
        Press(Key.F2);
        Assert.True(parts.HandIndicator.ActiveSelf);
        Press(Key.F2);
        Assert.False(parts.HandIndicator.ActiveSelf);
    }

    [Fact]
    public void With_empty_lists_the_sky_and_background_keys_do_nothing()
    {
        // Components added bare, without SceneryBuilder, have empty lists, so a step to the next
        // entry has nothing to land on.
        var backgrounds = new SceneObject("Backgrounds").AddComponent<BackgroundController>();
        var creative = new SceneObject("Creative").AddComponent<CreativeController>();
        var sky = new Material("LevelSky");
        RenderSettings.Sky = sky;
        _host.Step();
        Press(Key.F1);
        Press(Key.F3);
        Press(Key.F2);
        Assert.Same(sky, RenderSettings.Sky);
        Assert.Equal(0, creative.SkyboxIndex);
        Assert.Equal(-1, backgrounds.WoodenBackgroundIndex);
    }
}
