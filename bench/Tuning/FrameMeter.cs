namespace Glowboard.Bench.Tuning;

/// <summary>Frames per second of wall time: one figure per second, and an average from a chosen moment.</summary>
internal sealed class FrameMeter
{
    private double _windowStart = -1;
    private int _windowFrames;
    private double _averageStart = double.NaN;
    private int _averageFrames;

    /// <summary>Counts a frame; the frame rate of the last second once a second has passed, else null.</summary>
    public double? Tick(double now)
    {
        _averageFrames++;
        if (_windowStart < 0) _windowStart = now;
        _windowFrames++;
        if (now - _windowStart < 1) return null;
        var fps = _windowFrames / (now - _windowStart);
        _windowStart = now;
        _windowFrames = 0;
        return fps;
    }

    public void StartAverage(double now)
    {
        _averageStart = now;
        _averageFrames = 0;
    }

    public double Average(double now) => double.IsNaN(_averageStart) || now <= _averageStart ? double.NaN : _averageFrames / (now - _averageStart);
}
