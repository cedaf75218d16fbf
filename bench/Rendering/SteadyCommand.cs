using System.Globalization;
using Game.Scripts.Content;
using Game.Scripts.Scene;
using Game.Scripts.Views.Common;
using Glowboard.Engine;
using Glowboard.Engine.Raylib;
using Glowboard.Gm;
using Glowboard.TestSupport;

namespace Glowboard.Bench.Rendering;

/// <summary>
/// The whole game left standing on its first level for many frames, GM client and all: headless on simulated
/// 1/60 s frames (paced by the wall clock while a web request is in flight, as the app's fast headless run is), or in
/// the window. With no tracker given the client is offline, its requests refused on loopback and retried on its
/// timers; with <c>--online</c> a tracker on loopback answers its registration and reports. Counted is what the
/// main thread allocates within each frame (the thread pool's transfers and file writes are not). Prints every
/// frame that allocated after the warm-up (when, how much) and exits 3 when one did.
/// </summary>
internal static class SteadyCommand
{
    private const int WarmUpFrames = 600;

    /// <summary>Seconds of play before frames count: the GM client's first answer and the first level's start are over.</summary>
    private const double WarmUpSeconds = 5;

    // What the loopback tracker answers: a registration with a player id, and the success envelope to every report.
    private const string InitializeAnswer =
        "{\"ServerReturnCode\":0,\"playerId\":1001,\"gameSettings\":\"{\\\"trackProgress\\\":true}\"}";
    private const string ReportAnswer = "{\"ServerReturnCode\":0}";

    public static int Run(int frames, bool headless, int width, int height, string? trackerUrl, bool online)
    {
        using var tracker = online ? LoopbackHttpServer.StartHttps() : null;
        if (tracker is not null)
        {
            tracker.Handler = request => ScriptedResponse.Json(request.Path.EndsWith("/initialize", StringComparison.Ordinal) ? InitializeAnswer : ReportAnswer);
            WebRequestSettings.ExtraTrustedRoot = tracker.RootCertificate;
            trackerUrl = tracker.Url("/tracker");
        }
        var dataDir = Path.Combine(Path.GetTempPath(), "glowboard-steady-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Application.DataPath = dataDir;
        Log.ConsoleLevel = LogLevel.Error;
        // As the app opens it: the end-of-frame save written in the background.
        var engine = new GameEngine { Preferences = PreferenceStore.Open(Path.Combine(dataDir, "prefs.json")) };
        engine.Preferences.WritesInBackground = true;
        RaylibHost? host = null;
        try
        {
            if (!headless)
            {
                host = new RaylibHost(engine, new RaylibHostOptions { Width = width, Height = height, TargetFps = 0 });
                host.Open();
            }
            // Port 9 (discard) on loopback: nothing listens, so every request is refused at once.
            GmControllerSetup.Create(GmSettings.Load(trackerUrl ?? "https://127.0.0.1:9/tracker", null));
            GameSceneBuilder.Build(LevelContent.FromContentFolder());
            CommonUiSetup.Install();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var last = clock.Elapsed.TotalSeconds;
            var allocating = new List<(int Frame, double GameTime, long Bytes)>();
            long total = 0;
            var requestFrames = 0;
            var counted = 0;
            for (var i = 0; counted < frames && !engine.HasQuit; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                if (host is not null)
                {
                    host.RunFrame();
                }
                else
                {
                    var now = clock.Elapsed.TotalSeconds;
                    var delta = engine.WebRequestsInFlight == 0 ? 1.0 / 60 : now - last;
                    last = now;
                    engine.Tick(delta);
                }
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (engine.WebRequestsInFlight > 0) requestFrames++;
                if (i < WarmUpFrames || engine.Time.UnscaledTimeAsDouble < WarmUpSeconds) continue;
                counted++;
                if (bytes == 0) continue;
                total += bytes;
                allocating.Add((counted, engine.Time.UnscaledTimeAsDouble, bytes));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{frames} steady frames {(headless ? "headless" : $"in a {width}x{height} window")}, GM client {(trackerUrl is null ? "offline" : "online at " + trackerUrl)}, {engine.Time.UnscaledTimeAsDouble:F0} s of play, a web request in flight in {requestFrames} frames: {allocating.Count} frames allocated {total} B in all"));
            foreach (var (frame, time, bytes) in allocating.Take(40))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frame {frame,7} at {time,8:F2} s: {bytes,7} B"));
            if (allocating.Count > 40) Console.WriteLine($"  ... and {allocating.Count - 40} more");
            if (tracker is not null)
            {
                var byPath = tracker.Requests.GroupBy(r => r.Path).Select(g => $"{g.Key} {g.Count()}");
                Console.WriteLine("  tracker requests: " + string.Join(", ", byPath));
            }
            return allocating.Count == 0 ? 0 : 3;
        }
        finally
        {
            engine.Quit();
            if (host is not null) host.RunFrame();
            else engine.Tick(0);
            host?.Dispose();
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
