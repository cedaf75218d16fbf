using ZantoGM;

namespace Glowboard.Bench.Tuning;

/// <summary>
/// The game's part of the tuning, which this game leaves out: after the quick tune, and after each new setting has
/// run for a while, a two-second snapshot and its evaluation, until the tuning is complete.
/// </summary>
internal sealed class TuningDriver(ZanGmLiveTune tune, double settleSeconds)
{
    private const int SnapshotSeconds = 2;
    private int _settingSeen = -1;
    private double _settingSince;
    private bool _snapshotTaken;

    public void Step(double now)
    {
        var state = tune.State;
        if (tune.IsTuningCompleted || !state.IsLiveTuneEnabled) return;
        // The quick tune samples at setting 10 first; its outcome is known once it recorded that sample.
        if (!state.Samples.ContainsKey(ZanGmLiveTune.MaxQualitySetting) && !state.IsConfigApplied) return;
        if (state.CurrentQualitySetting != _settingSeen)
        {
            _settingSeen = state.CurrentQualitySetting;
            _settingSince = now;
            return;
        }
        if (state.WaitingForApplyResult)
        {
            tune.ApplyResult();
            _snapshotTaken = false;
            _settingSince = now;
            return;
        }
        if (_snapshotTaken || now - _settingSince < settleSeconds) return;
        tune.TakeSnapshot(SnapshotSeconds);
        _snapshotTaken = true;
    }
}
