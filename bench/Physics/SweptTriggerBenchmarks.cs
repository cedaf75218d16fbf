using System.Numerics;
using BenchmarkDotNet.Attributes;
using Glowboard.Engine;

namespace Glowboard.Bench.Physics;

/// <summary>
/// One physics step of a fast drag over a 24 x 24 board of socket triggers: the indicator's body is moved three
/// times before the step (a 144 Hz frame rate against 50 Hz steps), about two sockets each time, and its trigger
/// is checked along the whole way.
/// </summary>
[MemoryDiagnoser]
public class SweptTriggerBenchmarks : TriggerEntryBenchmark
{
    private const int Side = 24;
    private const float Spacing = 10f / Side;
    private const int MovesPerStep = 3;
    private const int MovesPerPass = 96;
    private GameEngine _engine = null!;
    private Rigidbody _indicator = null!;
    private int _move;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        for (var x = 0; x < Side; x++)
            for (var z = 0; z < Side; z++)
            {
                var socket = new SceneObject($"socket{x}_{z}");
                socket.Transform.Position = new Vector3(x * Spacing, 0, z * Spacing);
                var box = socket.AddComponent<BoxCollider>();
                box.Size = new Vector3(0.8f, 0.5f, 0.8f) * Spacing;
                box.IsTrigger = true;
                socket.AddComponent<Rigidbody>().IsKinematic = true;
            }
        var indicator = new SceneObject("indicator");
        _indicator = indicator.AddComponent<Rigidbody>();
        _indicator.IsKinematic = true;
        var trigger = new SceneObject("trigger", indicator.Transform);
        var collider = trigger.AddComponent<BoxCollider>();
        collider.Size = new Vector3(0.3f * Spacing, 6f, 0.3f * Spacing);
        collider.IsTrigger = true;
        trigger.AddComponent<EntryCounter>().Bench = this;
        // Warm up: whole passes, diagonal and back, file every cell the indicator visits.
        for (var i = 0; i < 4 * MovesPerPass / MovesPerStep; i++) StepOnce();
        Check(_engine.Physics.ColliderCount == Side * Side + 1, $"{_engine.Physics.ColliderCount} colliders");
        // A diagonal pass enters at least the sockets on the diagonal.
        Check(Entries >= 4 * Side, $"{Entries} trigger entries over four passes, at least {4 * Side} expected");
        SetupDone();
    }

    [Benchmark]
    public void SweptPhysicsStep() => StepOnce();

    private void StepOnce()
    {
        for (var i = 0; i < MovesPerStep; i++)
        {
            // Corner to corner and back, a zig-zag crossing rows and columns at once.
            var f = _move++ % (2 * MovesPerPass);
            var along = f < MovesPerPass ? f / (float)MovesPerPass : 2f - f / (float)MovesPerPass;
            var side = (Side - 1) * Spacing;
            _indicator.MovePosition(new Vector3(along * side, 0, (0.5f + 0.5f * MathF.Sin(along * 9f)) * side));
        }
        _engine.Physics.Step(0.02f);
    }
}
