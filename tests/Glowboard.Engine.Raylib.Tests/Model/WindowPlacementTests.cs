namespace Glowboard.Engine.Raylib.Tests.Model;

public sealed class WindowPlacementTests
{
    private static readonly MonitorArea Primary = new(0, 0, 1920, 1080);
    private static readonly MonitorArea RightOfIt = new(1920, 0, 2560, 1440);
    private static readonly MonitorArea[] Both = [Primary, RightOfIt];

    public static TheoryData<WindowPlacement, WindowPlacement> Cases => new()
    {
        // On a monitor and inside it: kept exactly, on either monitor.
        { new(100, 80, 900, 500, false), new(100, 80, 900, 500, false) },
        { new(2500, 300, 1600, 900, true), new(2500, 300, 1600, 900, true) },
        // Centre on the second monitor, hanging over its right edge: moved inside it.
        { new(4000, 100, 900, 500, false), new(4480 - 900, 100, 900, 500, false) },
        // Its monitor is gone (far right, or above everything): centred on the primary one, full screen kept.
        { new(6000, 200, 1000, 600, true), new(460, 240, 1000, 600, true) },
        { new(300, -5000, 800, 450, false), new(560, 315, 800, 450, false) },
        // Larger than its monitor: shrunk to it; smaller than the least size: grown to it.
        { new(10, 10, 2500, 1400, false), new(0, 0, 1920, 1080, false) },
        { new(50, 50, 200, 100, false), new(50, 50, 640, 360, false) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_placement_is_clamped_to_a_monitor_that_exists(WindowPlacement stored, WindowPlacement expected) =>
        Assert.Equal(expected, stored.ClampTo(Both, 640, 360));

    [Fact]
    public void The_least_size_gives_way_to_a_smaller_monitor_and_no_monitor_leaves_the_placement()
    {
        var small = new MonitorArea(0, 0, 600, 400);
        Assert.Equal(new WindowPlacement(0, 20, 600, 360, false), new WindowPlacement(5000, 5000, 900, 300, false).ClampTo([small], 640, 360));
        var stored = new WindowPlacement(5000, 5000, 900, 500, false);
        Assert.Equal(stored, stored.ClampTo([], 640, 360));
        Assert.Equal(stored, stored.ClampTo([new MonitorArea(0, 0, 0, 0)], 640, 360));
    }

    [Fact]
    public void The_memory_round_trips_and_takes_damaged_entries_as_none()
    {
        var prefs = PreferenceStore.InMemory();
        Assert.Null(WindowMemory.Load(prefs));
        var placement = new WindowPlacement(-1200, 40, 1024, 640, true);
        WindowMemory.Save(prefs, placement);
        Assert.Equal(placement, WindowMemory.Load(prefs));

        prefs.SetString(WindowMemory.WidthKey, "wide");
        Assert.Null(WindowMemory.Load(prefs));
        prefs.SetInt(WindowMemory.WidthKey, 0);
        Assert.Null(WindowMemory.Load(prefs));
        prefs.SetInt(WindowMemory.WidthKey, WindowMemory.MaxSide + 1);
        Assert.Null(WindowMemory.Load(prefs));
        prefs.SetInt(WindowMemory.WidthKey, 1024);
        prefs.DeleteKey(WindowMemory.YKey);
        Assert.Null(WindowMemory.Load(prefs));
    }
}
