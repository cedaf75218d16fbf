using System.Numerics;
using BenchmarkDotNet.Attributes;
using Glowboard.Engine;

namespace Glowboard.Bench.Physics;

/// <summary>
/// One physics step with 1,024 static triggers on kinematic bodies (a 32 x 32 board) and one trigger sweeping
/// across it, entering a socket every few steps as a dragged indicator does.
/// </summary>
[MemoryDiagnoser]
public class TriggerBenchmarks : TriggerEntryBenchmark
{
    private const int Side = 32;
    private const float Spacing = 1.5f;
    private GameEngine _engine = null!;
    private Transform _mover = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        for (var x = 0; x < Side; x++)
            for (var y = 0; y < Side; y++)
            {
                var socket = new SceneObject($"socket{x}_{y}");
                socket.Transform.Position = new Vector3(x * Spacing, y * Spacing, 0);
                socket.AddComponent<BoxCollider>().IsTrigger = true;
                socket.AddComponent<Rigidbody>().IsKinematic = true; // as on the board: every socket has its own body
            }
        var indicator = new SceneObject("indicator");
        indicator.AddComponent<SphereCollider>().IsTrigger = true;
        indicator.AddComponent<EntryCounter>().Bench = this;
        _mover = indicator.Transform;
        // Warm up: one full pass over the path files every cell the mover will visit.
        for (var i = 0; i < 4096; i++) StepOnce();
        Check(_engine.Physics.ColliderCount == Side * Side + 1, $"{_engine.Physics.ColliderCount} colliders");
        // Over one pass the indicator enters every socket once (and leaves it again).
        Check(Entries >= Side * Side, $"{Entries} trigger entries over a pass, at least {Side * Side} expected");
        SetupDone();
    }

    [Benchmark]
    public void PhysicsStep() => StepOnce();

    private void StepOnce()
    {
        // A slow zig-zag over the whole board, like a finger dragging the indicator.
        var f = _frame++ & 4095;
        var row = f / 128;
        var along = f % 128 / 127f;
        var x = (row & 1) == 0 ? along : 1f - along;
        _mover.Position = new Vector3(x * (Side - 1) * Spacing, row * (Side - 1) * Spacing / 31f, 0);
        _engine.Physics.Step(0.02f);
    }
}
