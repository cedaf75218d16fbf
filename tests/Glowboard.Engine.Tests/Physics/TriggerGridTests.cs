/*
 * Checks the grid that physics uses to find trigger overlaps. SweepDenseBoard lays out 1600 small
 * triggers and walks a probe along one row, and its result is compared between a cell size the
 * engine picks and one that is set. The second test checks that a falling collider's old cells are
 * given up.
 */
using System.Numerics;
using Glowboard.Engine.Testing;

namespace Glowboard.Engine.Tests.Physics;

public class TriggerGridTests
{
    private const double Step = 0.02;

    /// <summary>A dense board of small triggers and a probe that visits a row of them, one per step.</summary>
    private static (List<string> Entered, float CellSize) SweepDenseBoard(float? cellSize)
    {
        using var host = new TestHost();
        // With null the engine keeps its default and may shrink it; a given size goes in before
        // any collider exists.
        if (cellSize is { } size) host.Engine.Physics.TriggerCellSize = size;
        const float spacing = 0.2f;
        for (var x = 0; x < 40; x++)
        {
            for (var z = 0; z < 40; z++)
            {
                var socket = new SceneObject($"s{x},{z}");
                socket.Transform.Position = new Vector3(x * spacing, 0, z * spacing);
                var box = socket.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(0.15f, 0.15f, 0.15f);
            }
        }
        var probe = new SceneObject("probe");
        var sphere = probe.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 0.02f;
        var log = probe.AddComponent<TriggerRecorder>();
        probe.Transform.Position = new Vector3(-1, 0, 1);
        host.Step(Step);
        for (var x = 0; x < 40; x++)
        {
            // Boxes 0.15 wide every 0.2 leave gaps of 0.05, so a probe 0.04 wide centred on a box
            // at z = 1.0 meets that box alone.
            probe.Transform.Position = new Vector3(x * spacing, 0, 5 * spacing);
            host.Step(Step);
        }
        return (log.Entered.ToList(), host.Engine.Physics.TriggerCellSize);
    }

    [Fact]
    public void Crowded_default_cells_shrink_by_themselves_and_find_exactly_what_chosen_small_cells_find()
    {
        var (byItself, shrunkTo) = SweepDenseBoard(cellSize: null);
        var (chosen, kept) = SweepDenseBoard(cellSize: 1f);

        Assert.True(shrunkTo < 1f, $"cells stayed {shrunkTo}");
        Assert.Equal(1f, kept);
        Assert.Equal(Enumerable.Range(0, 40).Select(x => $"s{x},5"), byItself);
        Assert.Equal(byItself, chosen);
    }

    [Fact]
    public void A_collider_falling_through_many_cells_leaves_no_cells_behind()
    {
        using var host = new TestHost();
        var faller = new SceneObject("faller");
        faller.AddComponent<BoxCollider>().IsTrigger = true;
        faller.AddComponent<Rigidbody>();
        host.Step(Step);
        // The baseline is read after one step, once the collider has been filed.
        var cells = host.Engine.Physics.FiledCells;
        host.Frames(200, Step);

        // Without proof of a long fall, the equal cell count would also hold for a body that never
        // moved.
        Assert.True(faller.Transform.Position.Y < -30f, $"fell to {faller.Transform.Position.Y}");
        Assert.Equal(cells, host.Engine.Physics.FiledCells);
    }
}
