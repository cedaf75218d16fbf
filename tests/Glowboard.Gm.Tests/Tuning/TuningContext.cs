using Glowboard.Engine;
using Glowboard.Gm.Tests.Support;
using Glowboard.TestSupport;
using ZantoGM;

namespace Glowboard.Gm.Tests.Tuning;

/// <summary>
/// A GM client whose tracker enables live tuning, with a chosen server quality setting and window size, and a
/// manual clock that runs frames of an exact length so the sampler reads the frame rate a test wants.
/// </summary>
internal sealed class TuningContext : IDisposable
{
    public const string PerformanceOk = "{\"ServerReturnCode\":0}";

    private readonly int _previousFrameRate = Application.TargetFrameRate;
    private readonly int _previousVSync = QualitySettings.VSyncCount;

    public TuningContext(string? serverQualitySetting = null, bool liveTuneEnabled = true, int width = 1280, int height = 720,
        ScriptedResponse? performanceAnswer = null, Action? beforeStart = null)
    {
        Gm = new GmTestContext();
        var gameSettings = "{\"liveTuneEnabled\":" + (liveTuneEnabled ? "true" : "false") + "}";
        var answer = TrackerAnswers.Good(0, gameSettings: gameSettings);
        if (serverQualitySetting is not null) answer = answer[..^1] + ",\"qualitySetting\":" + serverQualitySetting + "}";
        var performance = performanceAnswer ?? ScriptedResponse.Json(PerformanceOk);
        Gm.Server!.Handler = request => request.Path.EndsWith("/performance", StringComparison.Ordinal) ? performance : ScriptedResponse.Json(answer);
        Gm.Host.Engine.Screen.SetWindowSize(width, height);
        ZanGmControllerBase.ResolutionChanged += (w, h) => ResolutionChanges.Add((w, h));
        beforeStart?.Invoke();
        Gm.CreateController();
        Tune.QualitySettingsApplied += Applied.Add;
        Tune.TuningCompleted += (q, fps, source) => Completions.Add((q, fps, source));
        Gm.WaitForAttempt(1);
    }

    public GmTestContext Gm { get; }
    public ZanGmLiveTune Tune => ZanGm.LiveTune!;
    public ZanGmLiveTuneState State => Tune.State;
    public List<int> Applied { get; } = new();
    public List<(int Width, int Height)> ResolutionChanges { get; } = new();
    public List<(int Setting, int Fps, LiveTuneSource Source)> Completions { get; } = new();
    public (int Width, int Height) Resolution => (Gm.Host.Engine.Screen.Width, Gm.Host.Engine.Screen.Height);

    public IEnumerable<RecordedRequest> PerformanceReports => Gm.Server!.Requests.Where(r => r.Path.EndsWith("/performance", StringComparison.Ordinal));

    /// <summary>Runs frames of 1 / <paramref name="fps"/> seconds of real time for the given span.</summary>
    public void RunAt(double fps, double seconds) => Gm.Host.RunSeconds(seconds, 1.0 / fps);

    /// <summary>Takes a one-second snapshot with every frame lasting 1 / <paramref name="fps"/> s.</summary>
    public void Snapshot(double fps)
    {
        Tune.TakeSnapshot(1);
        if (!Gm.Host.RunUntil(() => State.WaitingForApplyResult, 1000, 1.0 / fps)) throw new TimeoutException("the snapshot did not end");
    }

    /// <summary>Lets the quick tune run its two seconds of sampling at the given frame rate.</summary>
    public void QuickTuneAt(double fps) => RunAt(fps, 4);

    public void Dispose()
    {
        Gm.Dispose();
        Application.TargetFrameRate = _previousFrameRate;
        QualitySettings.VSyncCount = _previousVSync;
    }
}
