using System.Diagnostics;
using System.Globalization;
using Glowboard.Engine;
using Glowboard.Gm;
using ZantoGM;

namespace Glowboard.ReportingFaults;

/// <summary>
/// One launch of an install in a child process: the real GM client on a headless engine, its preferences in the
/// install's folder, simulated play on simulated frame time. It tells the suite on standard output what it made:
/// "READY", "PLAYER id", "KEY key seconds" for each session record stored, "FIN step" for each finished step once
/// stored, "T foreground unsaved stops" every tenth of a simulated second, and "DRAINED" when a drain run has
/// nothing left to send.
/// </summary>
internal sealed class ClientRun
{
    public const double Frame = 1.0 / 60.0;
    private const int StatusEveryFrames = 6;
    private const double DrainPlaySeconds = 40;
    private const double DrainLimitSeconds = 900;

    private readonly ClientOptions _options;
    private readonly TextWriter _out = Console.Out;
    private readonly HashSet<string> _keysSeen = new(StringComparer.Ordinal);
    private string _lastSessionText = "";
    private long _lastKeyTime = -1;

    private ClientRun(ClientOptions options) => _options = options;

    public static int Run(ClientOptions options) => new ClientRun(options).Run();

    private int Run()
    {
        Log.ToConsole = false;
        Directory.CreateDirectory(_options.DataDir);
        Application.DataPath = _options.DataDir;
        Application.Services = new LoopbackPlatform();
        Application.Version = "1.0";
        Log.OpenFile(Path.Combine(_options.DataDir, "logs", "client.log"));

        var engine = new GameEngine();
        engine.Preferences = PreferenceStore.OpenInDataFolder();
        // A device of its own per install, as on separate phones.
        if (!PlayerPrefs.HasKey(ZanGmConfig.DeviceIdKey)) PlayerPrefs.SetString(ZanGmConfig.DeviceIdKey, "fault-suite-install-" + _options.Install);
        var environment = new Dictionary<string, string?>
        {
            [GmSettings.GameIdVariable] = FaultTracker.GameId.ToString(CultureInfo.InvariantCulture),
            [GmSettings.SecretKeyVariable] = FaultTracker.SecretKey,
        };
        var settings = GmSettings.Load(null, null, name => environment.GetValueOrDefault(name), _options.TrackerUrl, _options.RootCertificateFile);
        GmControllerSetup.Create(settings);

        var play = new SimulatedPlay(new Random(_options.Seed), engine);
        var pace = Stopwatch.StartNew();
        var simulated = 0.0;
        var foreground = 0.0;
        var frame = 0;
        var announced = false;
        double? drainFrom = null;

        while (true)
        {
            // A frame's time counts as play when the timer was running at its start: events posted now arrive inside it.
            var counted = ZanGmControllerBase.IsInitialized && play.InForeground;
            if (ZanGmControllerBase.IsInitialized && simulated > 0.5)
            {
                if (_options.Drain && simulated - (drainFrom ??= simulated) > DrainPlaySeconds) play.Finish();
                else play.BeforeFrame(Frame);
            }

            engine.Tick(Frame);
            simulated += Frame;
            if (counted) foreground += Frame;
            frame++;

            // Reported only now that the frame's end has written the preferences.
            foreach (var step in play.TakeFinished()) _out.WriteLine("FIN " + step);
            ReportNewKeys();
            if (!announced && ZanGm.IsInitialized)
            {
                announced = true;
                _out.WriteLine("PLAYER " + ZanGm.PlayerId.ToString(CultureInfo.InvariantCulture));
                _out.WriteLine("READY");
            }
            if (frame % StatusEveryFrames == 0) WriteStatus(foreground, play);

            if (_options.Drain && play.Finished && IsDrained())
            {
                WriteStatus(foreground, play);
                _out.WriteLine("DRAINED");
                engine.Quit();
                engine.Tick(0);
                return 0;
            }
            if (_options.Drain && simulated > DrainLimitSeconds)
            {
                _out.WriteLine("DRAIN-TIMEOUT");
                return 2;
            }
            Pace(pace, simulated);
        }
    }

    private void WriteStatus(double foreground, SimulatedPlay play)
    {
        var session = ZanGm.Reporting.SessionReporting;
        var unsaved = session.IsTimerRunning ? session.UnsavedSeconds : 0;
        _out.WriteLine(string.Format(CultureInfo.InvariantCulture, "T {0:F4} {1:F4} {2}", foreground, unsaved, play.Stops));
    }

    private void ReportNewKeys()
    {
        // A record packed and acknowledged within one frame is never seen stored; its key's second is.
        var last = PlayerPrefs.GetLong(ZanGmSessionReporting.LastSessionKeyTimeKey, 0);
        if (last != _lastKeyTime && last > 0 && ZanGm.IsInitialized)
        {
            _lastKeyTime = last;
            var key = ZanGm.PlayerId.ToString(CultureInfo.InvariantCulture) + "_" + last.ToString(CultureInfo.InvariantCulture);
            if (_keysSeen.Add(key)) _out.WriteLine("KEY " + key + " -1");
        }

        var text = ZanGm.Reporting.SessionReporting.SentSessionData;
        if (text == _lastSessionText) return;
        _lastSessionText = text;
        if (text == ZanGmSessionReporting.EmptyJson) return;
        var container = JsonRecords.FromJson<SentSessionDataContainer>(text);
        foreach (var record in container.SentImpressionDataList)
        {
            if (_keysSeen.Add(record.Key)) _out.WriteLine(string.Format(CultureInfo.InvariantCulture, "KEY {0} {1}", record.Key, record.Duration));
        }
    }

    private static bool IsDrained()
    {
        var session = ZanGm.Reporting.SessionReporting;
        return !session.IsReportInProgress && session.SentSessionData == ZanGmSessionReporting.EmptyJson
            && session.UpdatedSessionDataKeyString.Length == 0 && session.Duration == 0
            && !ZanGm.PlayerProgress.IsSending && !ZanGm.PlayerProgress.HasBatch && !PlayerPrefs.HasKey(ZanGmPlayerProgress.PlayerProgressKey);
    }

    /// <summary>Keeps simulated time at most the speed-up ahead of the wall clock.</summary>
    private void Pace(Stopwatch wall, double simulated)
    {
        var ahead = simulated / _options.SpeedUp - wall.Elapsed.TotalSeconds;
        if (ahead > 0.002) Thread.Sleep(TimeSpan.FromSeconds(ahead));
    }
}

/// <summary>What a child is started with.</summary>
internal sealed record ClientOptions(string DataDir, string TrackerUrl, string RootCertificateFile, int Install, int Seed, bool Drain, double SpeedUp)
{
    public const string Verb = "client";

    public string[] ToArguments() =>
    [
        Verb, DataDir, TrackerUrl, RootCertificateFile, Install.ToString(CultureInfo.InvariantCulture), Seed.ToString(CultureInfo.InvariantCulture),
        Drain ? "drain" : "play", SpeedUp.ToString(CultureInfo.InvariantCulture),
    ];

    public static ClientOptions Parse(string[] args) => new(args[1], args[2], args[3],
        int.Parse(args[4], CultureInfo.InvariantCulture), int.Parse(args[5], CultureInfo.InvariantCulture), args[6] == "drain",
        double.Parse(args[7], CultureInfo.InvariantCulture));
}
