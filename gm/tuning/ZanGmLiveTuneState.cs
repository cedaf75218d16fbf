namespace ZantoGM;

/// <summary>A read-only picture of the tuner, for a debug console or a log line.</summary>
public sealed record ZanGmLiveTuneState(
    bool IsLiveTuneEnabled,
    bool IsTuningCompleted,
    LiveTuneSource Source,
    int CurrentQualitySetting,
    int PreviousQualitySetting,
    int ReceivedQualitySetting,
    int TargetFps,
    int InitialFps,
    float FpsOnLastSnapshot,
    float FpsOnPreviousSnapshot,
    bool WaitingForApplyResult,
    bool IsConfigApplied,
    int InitialWidth,
    int InitialHeight,
    IReadOnlyDictionary<int, float> Samples);
