using System.Diagnostics;
using System.Globalization;

namespace Glowboard.Bench.Rendering;

/// <summary>Frame times, bytes allocated and drawing counts of one phase of a board's run.</summary>
internal sealed class PhaseMeter(string name, bool steady, int warmUpFrames)
{
    private readonly List<double> _frameMs = new(4096);
    private readonly List<double> _cpuMs = new(4096);
    private readonly List<double> _threadMs = new(4096);
    private long _triangles;
    private long _draws;
    private long _allocated;
    private int _allocatingFrames;
    private int _keptFrames;
    private int _seen;
    private long _lastTriangles;
    private long _lastDraws;
    private long _lastAllocated;
    private bool _lastKept;

    public string Name { get; } = name;

    /// <summary>A phase whose frames must allocate nothing once its first frames are over.</summary>
    public bool Steady { get; } = steady;

    public int AllocatingFrames => _allocatingFrames;

    public long Allocated => _allocated;

    public int Frames => _frameMs.Count;

    /// <summary>Runs one frame and records it; the first frames of the phase only warm up.</summary>
    public bool Frame(Func<bool> frame, Func<(int Triangles, int Draws, bool Kept)> counts)
    {
        AllocTrace.Recording = _seen >= warmUpFrames;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var cpu = Environment.CpuUsage.TotalTime;
        var thread = ThreadCpu.NowMs();
        var start = Stopwatch.GetTimestamp();
        var alive = frame();
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var threadMs = ThreadCpu.NowMs() - thread;
        var cpuMs = (Environment.CpuUsage.TotalTime - cpu).TotalMilliseconds;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        AllocTrace.Recording = false;
        if (_seen++ < warmUpFrames) return alive;
        _frameMs.Add(ms);
        _cpuMs.Add(cpuMs);
        _threadMs.Add(threadMs);
        var (t, d, kept) = counts();
        if (kept) _keptFrames++;
        _triangles += t;
        _draws += d;
        _allocated += allocated;
        (_lastTriangles, _lastDraws, _lastAllocated, _lastKept) = (t, d, allocated, kept);
        if (allocated > 0) _allocatingFrames++;
        return alive;
    }

    /// <summary>Takes the last frame back out of the phase's figures (it was the start of the next phase).</summary>
    public void MoveLastFrameOut()
    {
        if (_frameMs.Count == 0) return;
        _frameMs.RemoveAt(_frameMs.Count - 1);
        _cpuMs.RemoveAt(_cpuMs.Count - 1);
        _threadMs.RemoveAt(_threadMs.Count - 1);
        _triangles -= _lastTriangles;
        _draws -= _lastDraws;
        _allocated -= _lastAllocated;
        if (_lastAllocated > 0) _allocatingFrames--;
        if (_lastKept) _keptFrames--;
    }

    public string Report(bool window)
    {
        if (Frames == 0) return $"{Name,-9} no frames";
        var sorted = _frameMs.Order().ToArray();
        var median = sorted[sorted.Length / 2];
        var p95 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))];
        var alloc = string.Create(CultureInfo.InvariantCulture, $"{(double)_allocated / Frames,8:F0} B/frame, {_allocatingFrames} of {Frames} frames allocated");
        if (!window)
        {
            // Headless, the frame's cost is the main thread's processor time (a wait for a processor is not).
            var cpu = _threadMs.Order().ToArray();
            return string.Create(CultureInfo.InvariantCulture,
                $"{Name,-9} {Frames,5} frames  CPU {cpu.Average(),6:F3} ms mean, {cpu[cpu.Length / 2],6:F3} median, {cpu[Math.Min(cpu.Length - 1, (int)(cpu.Length * 0.95))],6:F3} p95, {cpu[^1],7:F3} longest (wall {_frameMs.Average(),6:F3} mean)  {alloc}");
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"{Name,-9} {Frames,5} frames  {1000 / median,6:F1} fps median, {1000 / p95,6:F1} fps 5th pct, {sorted[^1],5:F0} ms longest  {_triangles / Frames,7} tris {_draws / Frames,4} draws {100.0 * _keptFrames / Frames,4:F0} % still  processor {_cpuMs.Average(),6:F1} ms/frame  {alloc}");
    }
}
