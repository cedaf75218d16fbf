using System.Collections;
using BenchmarkDotNet.Attributes;
using Glowboard.Bench.Support;
using Glowboard.Engine;
using Glowboard.Engine.Testing;

namespace Glowboard.Bench.Routines;

/// <summary>
/// One whole 1/60 s engine frame with many routines on one behaviour; the operation is the frame, so
/// Allocated is per frame, and "Per item" is the frame divided by the routine count (the empty frame included).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PerItemConfig))]
#pragma warning disable CA1001 // [GlobalCleanup] disposes the host
public class RoutineFrameBenchmarks
{
    private sealed class Host : Behaviour { }

    private static long _resumes;
    private TestHost _host = null!;
    private int _alive;

    [Params(10_000)]
    public int Routines { get; set; }

    private static IEnumerator WaitLong()
    {
        yield return new WaitForSeconds(1e9f);
    }

    private static IEnumerator EveryFrame()
    {
        while (true)
        {
            _resumes++;
            yield return null;
        }
    }

    private void Setup(Func<IEnumerator> routine)
    {
        _host = new TestHost();
        var runner = new SceneObject("runner").AddComponent<Host>();
        for (var i = 0; i < Routines; i++) runner.StartCoroutine(routine());
        _host.Frames(3);
        _alive = Routines;
        // Every routine is alive and past its first step, so the measured frames are all alike.
        Check(_host.Engine.Routines.Count == Routines, $"{_host.Engine.Routines.Count} routines alive, {Routines} expected");
    }

    [GlobalSetup(Target = nameof(WaitingOnScaledSeconds))]
    public void SetupWaiting() => Setup(WaitLong);

    [GlobalSetup(Target = nameof(ResumingEveryFrame))]
    public void SetupResuming()
    {
        Setup(EveryFrame);
        var before = _resumes;
        _host.Step();
        Check(_resumes - before == Routines, $"{_resumes - before} routines resumed in a frame, {Routines} expected");
    }

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty()
    {
        _host = new TestHost();
        _host.Frames(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // A routine that ended while measured would have made the later frames cheaper.
        Check(_host.Engine.Routines.Count == _alive, "routines ended while measured");
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _host.Step();

    [Benchmark, PerItem(nameof(Routines))]
    public void WaitingOnScaledSeconds() => _host.Step();

    [Benchmark, PerItem(nameof(Routines))]
    public void ResumingEveryFrame() => _host.Step();

    internal static void Check(bool condition, string message)
    {
        if (!condition) throw new InvalidOperationException("Benchmark set-up is wrong: " + message);
    }
}
