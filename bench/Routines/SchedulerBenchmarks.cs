using System.Collections;
using BenchmarkDotNet.Attributes;
using Glowboard.Engine;
using Glowboard.Engine.Testing;
using ZantoCoroutine;

namespace Glowboard.Bench.Routines;

/// <summary>Tracked routines through the keyed scheduler: start them all, stop them all, run the frame in which they report.</summary>
[MemoryDiagnoser]
public class SchedulerBenchmarks
{
    private TestHost _host = null!;
    private string[] _keys = [];

    [Params(1_000, 10_000)]
    public int Routines { get; set; }

    private static IEnumerator WaitLong()
    {
        yield return new WaitForSeconds(1e9f);
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        _keys = Enumerable.Range(0, Routines).Select(i => $"routine {i}").ToArray();
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void TrackedStartThenStop()
    {
        foreach (var key in _keys) CoroutineController.StartCoroutine(WaitLong(), key);
        foreach (var key in _keys) CoroutineController.StopCoroutine(key);
        _host.Step();
    }

    [Benchmark]
    public void TrackedStartRunToEnd()
    {
        foreach (var key in _keys) CoroutineController.StartCoroutine(key, null);
        // Each wrapper waits a frame, finds no routine, reports and leaves the registry.
        _host.Step();
    }
}
