using System.Collections;
using BenchmarkDotNet.Attributes;
using Glowboard.Engine;
using Glowboard.Engine.Testing;

namespace Glowboard.Bench.Routines;

/// <summary>One 1/60 s frame of an engine running many routines on one behaviour.</summary>
[MemoryDiagnoser]
public class RoutineFrameBenchmarks
{
    private sealed class Host : Behaviour { }

    private TestHost _host = null!;

    [Params(10_000)]
    public int Routines { get; set; }

    private static IEnumerator WaitLong()
    {
        yield return new WaitForSeconds(1e9f);
    }

    private static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    private void Setup(Func<IEnumerator> routine)
    {
        _host = new TestHost();
        var runner = new SceneObject("runner").AddComponent<Host>();
        for (var i = 0; i < Routines; i++) runner.StartCoroutine(routine());
        _host.Frames(3);
    }

    [GlobalSetup(Target = nameof(WaitingOnScaledSeconds))]
    public void SetupWaiting() => Setup(WaitLong);

    [GlobalSetup(Target = nameof(ResumingEveryFrame))]
    public void SetupResuming() => Setup(EveryFrame);

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty()
    {
        _host = new TestHost();
        _host.Frames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _host.Step();

    [Benchmark]
    public void WaitingOnScaledSeconds() => _host.Step();

    [Benchmark]
    public void ResumingEveryFrame() => _host.Step();
}
