using System.Collections;
using BenchmarkDotNet.Attributes;
using Glowboard.Bench.Support;
using Glowboard.Engine;
using Glowboard.Engine.Testing;
using ZantoCoroutine;

namespace Glowboard.Bench.Routines;

/// <summary>
/// Tracked routines through the keyed scheduler. The start/stop operations start every key, stop it (or let it end)
/// and run the frame in which the wrappers report, so each leaves the registry empty; the waiting one is a frame of
/// tracked routines that only wait. "Per item" is per routine.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PerItemConfig))]
#pragma warning disable CA1001 // [GlobalCleanup] disposes the host
public class SchedulerBenchmarks
{
    private TestHost _host = null!;
    private string[] _keys = [];
    private int _tracked;

    [Params(1_000, 10_000)]
    public int Routines { get; set; }

    private static IEnumerator WaitLong()
    {
        yield return new WaitForSeconds(1e9f);
    }

    [GlobalSetup(Targets = [nameof(TrackedStartThenStop), nameof(TrackedStartRunToEnd)])]
    public void Setup()
    {
        _host = new TestHost();
        _keys = Enumerable.Range(0, Routines).Select(i => $"routine {i}").ToArray();
        _host.Step();
    }

    [GlobalSetup(Target = nameof(TrackedWaitingFrame))]
    public void SetupWaiting()
    {
        Setup();
        foreach (var key in _keys) CoroutineController.StartCoroutine(WaitLong(), key);
        // The wrappers take their first step a frame late; after that every one waits on its routine's seconds.
        _host.Frames(3);
        _tracked = Routines;
        RoutineFrameBenchmarks.Check(CoroutineController.Coroutines.Count == Routines, "tracked routines missing");
        RoutineFrameBenchmarks.Check(_host.Engine.Routines.Count == Routines, "wrappers missing");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RoutineFrameBenchmarks.Check(CoroutineController.Coroutines.Count == _tracked, $"{CoroutineController.Coroutines.Count} keys registered, {_tracked} expected");
        RoutineFrameBenchmarks.Check(_host.Engine.Routines.Count == _tracked, $"{_host.Engine.Routines.Count} wrappers alive, {_tracked} expected");
        _host.Dispose();
    }

    [Benchmark, PerItem(nameof(Routines))]
    public void TrackedStartThenStop()
    {
        foreach (var key in _keys) CoroutineController.StartCoroutine(WaitLong(), key);
        foreach (var key in _keys) CoroutineController.StopCoroutine(key);
        _host.Step();
    }

    [Benchmark, PerItem(nameof(Routines))]
    public void TrackedStartRunToEnd()
    {
        foreach (var key in _keys) CoroutineController.StartCoroutine(key, null);
        // Each wrapper waits a frame, finds no routine, reports and leaves the registry.
        _host.Step();
    }

    [Benchmark, PerItem(nameof(Routines))]
    public void TrackedWaitingFrame() => _host.Step();
}
