/*
 * Plays one level in a real window while the live tuner looks for a quality setting, and reports
 * the frame rates around it. Launch prepares the display, the loopback tracker, the engine and the
 * level, in that order, then loops over frames: each is drawn, counted by FrameMeter and followed
 * by a TuningDriver step. One stopwatch supplies the time for the meter, the driver, the log
 * stamps and the time limit. When tuning has completed, a fresh average begins, and WriteSummary
 * sets it beside the earlier figures and the reports the tracker received.
 */
using System.Diagnostics;
using System.Globalization;
using Game.Scripts.Content;
using Game.Scripts.Scene;
using Glowboard.Engine;
using Glowboard.Engine.Raylib;
using Glowboard.Gm;
using Glowboard.TestSupport;
using Glowboard.WindowTestSupport;
using ZantoGM;
using ZantoLog;

namespace Glowboard.Bench.Tuning;

/// <summary>
/// One launch of the game in the window: a tracker on loopback enables live tuning, the level is played (left
/// alone), and the program takes the game's part of the tuning: once the quick tune is over it takes snapshots and
/// evaluates them until the tuning is complete, then measures the frame rate at the final setting.
/// </summary>
internal static class TuningRun
{
    /// <summary>
    /// The settings are a JSON text inside a JSON string, hence the doubled escaping;
    /// liveTuneEnabled in it is what switches the tuning on.
    /// </summary>
    private const string InitializeAnswer =
        "{\"ServerReturnCode\":0,\"playerId\":1001,\"gameSettings\":\"{\\\"liveTuneEnabled\\\":true}\"}";

    /// <summary>
    /// NaN stands for a figure that was not taken, such as an average that never started.
    /// </summary>
    private static string Figure((double Fps, double CpuMs) f) =>
        double.IsNaN(f.Fps) ? "-" : string.Create(CultureInfo.InvariantCulture, $"{f.Fps:F1} fps, {f.CpuMs:F0} ms of processor time per frame");

    /// <summary>
    /// Returns 1 when there is no display or the level cannot be loaded. A run that hits the time
    /// limit or whose window ends early still writes its summary and returns 0.
    /// </summary>
    public static int Launch(TuningRunOptions options, TextWriter output)
    {
        // Stays null when a display already exists, so the cleanup ends only a virtual one started
        // here.
        VirtualDisplay? xvfb = null;
        if (!Display.IsAvailable(out _))
        {
            xvfb = VirtualDisplay.Start(options.Width, options.Height, out var reason);
            if (xvfb is null)
            {
                Console.Error.WriteLine($"Cannot measure: {reason}.");
                return 1;
            }
        }
        var clock = Stopwatch.StartNew();
        string Stamp() => clock.Elapsed.TotalSeconds.ToString("F1", CultureInfo.InvariantCulture).PadLeft(5) + " s  ";
        try
        {
            using var tracker = LoopbackHttpServer.StartHttps();
            // Performance reports get a bare success; every other request gets the answer to
            // initialize, whatever its path.
            tracker.Handler = request => request.Path.EndsWith("/performance", StringComparison.Ordinal)
                ? ScriptedResponse.Json("{\"ServerReturnCode\":0}")
                : ScriptedResponse.Json(InitializeAnswer);
            // Set before the GM client is created, so that its requests accept the loopback
            // tracker's certificate.
            WebRequestSettings.ExtraTrustedRoot = tracker.RootCertificate;

            // Has to precede the opening of the preferences, which live in this folder; a second
            // launch with the same folder finds the setting the first one stored.
            Application.DataPath = options.DataDir!;
            Log.ConsoleLevel = LogLevel.Error;
            // The tuner's own lines show its reasoning; the GM logger is off in the game.
            ZanLog.IsDebugModeOn = true;
            Log.Written += entry =>
            {
                var m = entry.Message.StartsWith("[DEBUG] ", StringComparison.Ordinal) ? entry.Message["[DEBUG] ".Length..] : entry.Message;
                if (m.StartsWith("[ZanGmLiveTune]", StringComparison.Ordinal) || m.Contains("[ApplyQualitySettings]", StringComparison.Ordinal)
                    || m.StartsWith("[ZanGmController] : Resolution", StringComparison.Ordinal))
                    output.WriteLine(Stamp() + "log: " + m.Replace("\n", " ", StringComparison.Ordinal));
            };

            var engine = new GameEngine();
            engine.Preferences = PreferenceStore.OpenInDataFolder();
            // Read before the tuner exists, as the tuning may write this key itself. The summary
            // needs the value from before the launch, with -1 for none.
            var stored = engine.Preferences.GetInt(ZanGmLiveTune.QualitySettingKey, -1);
            // Every frame drawn live: the run stands in for a device too slow for its scene, and a board left standing
            // would otherwise be laid down from its kept picture at a frame rate that needs no tuning.
            using var window = new RaylibHost(engine, new RaylibHostOptions { Width = options.Width, Height = options.Height, CacheStillFrames = false });
            window.Open();

            // Passed as the lookup for the settings, so the game id and key come from here and not
            // from the variables of the real process.
            var environment = new Dictionary<string, string?>
            {
                [GmSettings.GameIdVariable] = "7",
                [GmSettings.SecretKeyVariable] = "bench-secret",
            };
            GmControllerSetup.Create(GmSettings.Load(null, null, environment.GetValueOrDefault, tracker.Url("/tracker"), null));
            var content = LevelContent.FromContentFolder();
            var scene = LevelSceneBuilder.Build(content);
            // The level only has to be on screen: it is created from its template and left alone.
            if (Resources.Load(LevelTemplateBuilder.ResourcePrefix + options.Level) is not { } template)
            {
                Console.Error.WriteLine($"The level {options.Level} could not be loaded.");
                return 1;
            }
            EngineObject.Instantiate(template).GetComponent<Game.Scripts.Behaviours.LevelBehaviour>()!.Initialize(null);
            Veil.Hang(scene.Camera, options.Veil);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {options.Level}, window {options.Width}x{options.Height}, veil {options.Veil} layers, stored qualitySetting {(stored < 0 ? "none" : stored)}"));

            var tune = ZanGm.LiveTune!;
            var meter = new FrameMeter();
            var phase = new TuningDriver(tune, options.Settle);
            (double Fps, double CpuMs) before = (double.NaN, double.NaN);
            // Counted from the start of the stopwatch, so the time for setting up the window and
            // the level is part of the 90 seconds.
            var limit = TimeSpan.FromSeconds(90);
            double? finalSince = null;
            while (clock.Elapsed < limit)
            {
                if (!window.RunFrame()) break;
                // Tick counts every frame but yields a figure only about once a second. The
                // comparison figure is overwritten each time until the full-quality sample exists,
                // so the last one before that sample remains.
                if (meter.Tick(clock.Elapsed.TotalSeconds) is { } second)
                {
                    output.WriteLine(Stamp() + string.Create(CultureInfo.InvariantCulture,
                        $"{second.Fps,5:F1} fps, {second.CpuMs,5:F1} ms of processor time per frame, drawing {engine.Screen.Width}x{engine.Screen.Height}, setting {tune.State.CurrentQualitySetting}"));
                    // At full resolution, before the quick tune has decided: the figure to compare with.
                    if (!tune.State.Samples.ContainsKey(ZanGmLiveTune.MaxQualitySetting) && tune.State.CurrentQualitySetting == ZanGmLiveTune.MaxQualitySetting && !tune.IsTuningCompleted)
                        before = second;
                }
                phase.Step(clock.Elapsed.TotalSeconds);
                // Runs once, on the first frame that finds the tuning complete. Starting the
                // average clears its frame count, so frames drawn during the tuning do not enter
                // the final figure.
                if (tune.IsTuningCompleted && finalSince is null)
                {
                    finalSince = clock.Elapsed.TotalSeconds;
                    meter.StartAverage(finalSince.Value);
                }
                // Lasts one second longer than the option asks: with 10, the loop ends at the
                // first frame more than 11 seconds after completion.
                if (finalSince is { } since && clock.Elapsed.TotalSeconds - since > options.After + 1) break;
            }

            // Written before the engine quits, because it reads the engine's screen and
            // preferences.
            WriteSummary(output, engine, tune, stored, before, meter.Average(clock.Elapsed.TotalSeconds), tracker);
            output.Flush();

            engine.Quit();
            window.RunFrame();
            return 0;
        }
        finally
        {
            xvfb?.Dispose();
        }
    }

    private static void WriteSummary(TextWriter output, GameEngine engine, ZanGmLiveTune tune, int stored,
        (double Fps, double CpuMs) before, (double Fps, double CpuMs) after, LoopbackHttpServer tracker)
    {
        var state = tune.State;
        // The drawn width as a share of the window's. It is printed beside the share the setting
        // stands for, so the two can be compared: setting 10 gives 18/18 = 1.000 and setting 1
        // gives 9/18 = 0.500.
        var share = (double)engine.Screen.Width / engine.Screen.WindowWidth;
        output.WriteLine("-- summary");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"source: {(stored >= 0 ? "stored setting, applied without measuring" : "measured")} ({state.Source}); samples: {(state.Samples.Count == 0 ? "none" : string.Join(", ", state.Samples.Select(s => $"{s.Key}: {s.Value:F1} fps")))}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"final setting {state.CurrentQualitySetting} (completed {state.IsTuningCompleted}, stored {engine.Preferences.GetInt(ZanGmLiveTune.QualitySettingKey, -1)}), drawing {engine.Screen.Width}x{engine.Screen.Height} of {engine.Screen.WindowWidth}x{engine.Screen.WindowHeight} = {share:F3} (setting+8)/18 = {(state.CurrentQualitySetting + 8) / 18.0:F3}, frame-rate cap {Application.TargetFrameRate}"));
        // The first and last figures come from this program's meter, the middle one from the
        // tuner's own sample at the highest setting, so they may differ even at equal quality.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame rate: before {Figure(before)} (full resolution, the window's count); quick tune measured {(state.Samples.TryGetValue(ZanGmLiveTune.MaxQualitySetting, out var q) ? q.ToString("F1", CultureInfo.InvariantCulture) + " fps" : "nothing")}; after {Figure(after)} at the final setting"));
        // Taken from the requests the tracker recorded, so a launch that sent no report adds no
        // line here.
        foreach (var report in tracker.Requests.Where(r => r.Path.EndsWith("/performance", StringComparison.Ordinal)))
            output.WriteLine($"performance report: qualitySetting={report.FormValue("qualitySetting")} initialFps={report.FormValue("initialFps")} finalFps={report.FormValue("finalFps")} deviceModel={report.FormValue("deviceModel")}");
    }
}
