using System.Diagnostics;

namespace Glowboard.Bench.Tuning;

/// <summary>
/// Frames per second of wall time, one figure per second and an average from a chosen moment, with the processor
/// time per frame: that counts the software rasterizer's threads too, so it tells the frame's cost apart from a
/// machine busy with other work.
/// </summary>
internal sealed class FrameMeter
{
    private readonly Process _process = Process.GetCurrentProcess();
    private double _windowStart = -1;
    private int _windowFrames;
    private TimeSpan _windowCpu;
    private double _averageStart = double.NaN;
    private int _averageFrames;
    private TimeSpan _averageCpu;

    /// <summary>Counts a frame; (frames per second, processor milliseconds per frame) of the last second once it has passed.</summary>
    public (double Fps, double CpuMs)? Tick(double now)
    {
        _averageFrames++;
        if (_windowStart < 0)
        {
            _windowStart = now;
            _windowCpu = Cpu();
        }
        _windowFrames++;
        if (now - _windowStart < 1) return null;
        var cpu = Cpu();
        var result = (_windowFrames / (now - _windowStart), (cpu - _windowCpu).TotalMilliseconds / _windowFrames);
        _windowStart = now;
        _windowCpu = cpu;
        _windowFrames = 0;
        return result;
    }

    public void StartAverage(double now)
    {
        _averageStart = now;
        _averageFrames = 0;
        _averageCpu = Cpu();
    }

    public (double Fps, double CpuMs) Average(double now) =>
        double.IsNaN(_averageStart) || now <= _averageStart || _averageFrames == 0
            ? (double.NaN, double.NaN)
            : (_averageFrames / (now - _averageStart), (Cpu() - _averageCpu).TotalMilliseconds / _averageFrames);

    private TimeSpan Cpu()
    {
        _process.Refresh();
        return _process.TotalProcessorTime;
    }
}
