using System.Diagnostics;
using Game.Scripts.Audio;
using Glowboard.Engine;
using Glowboard.Engine.Audio;
using Glowboard.Engine.Raylib;
using Glowboard.TestSupport;
using Glowboard.WindowTestSupport;

namespace Glowboard.App.Tests;

/// <summary>
/// The program in its real window plays into a private PulseAudio null sink while the bot plays a level; the
/// sink's recording is what a player would have heard.
/// </summary>
public sealed class SoundWindowTests
{
    /// <summary>Enough frames for the bot to finish the first level and claim its coins.</summary>
    private const int Frames = 1500;

    [Fact]
    public void An_autoplayed_level_is_heard_pop_by_pop_and_with_mute_on_it_is_silent()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the null sink is a PulseAudio server and the display an X server");
        using var temp = new TempDirectory("glowboard-sound");
        using var sink = PulseNullSink.Start(temp.File("pulse"), out var noSink);
        Assert.SkipWhen(sink is null, $"No audio server can run here: {noSink}.");
        VirtualDisplay? xvfb = null;
        if (!Display.IsAvailable(out var noDisplay))
        {
            xvfb = VirtualDisplay.Start(1280, 720, out var noXvfb);
            Assert.SkipWhen(xvfb is null, $"No window possible: {noDisplay}, and {noXvfb}.");
        }
        try
        {
            // The music off, so every sound in the recording is an effect of play.
            var heard = PlayLevel(sink!, temp, "heard", muted: false);
            var silent = PlayLevel(sink!, temp, "muted", muted: true);

            var onsets = Onsets(heard);
            Assert.True(onsets.Count >= 8, $"only {onsets.Count} sounds started in {heard.Length:0.0} s of play (loudest {heard.Peak():0.0000})");
            Assert.InRange(heard.Peak(), 0.05f, 0.99f);

            Assert.True(silent.Length > 5, "the muted run was recorded");
            Assert.True(silent.Peak() < 0.001f, $"with mute on the sink still heard {silent.Peak():0.0000} at its loudest");

            // The sound server goes away once the level is heard: the game plays the level to its end and quits.
            using var doomed = PulseNullSink.Start(temp.File("pulse-gone"), out var noSecondSink);
            Assert.True(doomed is not null, noSecondSink);
            PlayLevel(doomed, temp, "gone", muted: false, whileHeard: doomed.Dispose);
        }
        finally
        {
            xvfb?.Dispose();
        }
    }

    /// <summary>
    /// Runs the program until the bot has finished a level, recording the sink; the recording as a clip. With
    /// <paramref name="whileHeard"/>, that is done once the first sound of play is in the recording.
    /// </summary>
    private static AudioClip PlayLevel(PulseNullSink sink, TempDirectory temp, string name, bool muted, Action? whileHeard = null)
    {
        var data = temp.File($"{name}-data");
        Directory.CreateDirectory(data);
        var prefs = PreferenceStore.Open(Path.Combine(data, PreferenceStore.DefaultFileName));
        prefs.SetFloat(AudioPreferences.MusicVolumeKey, 0f);
        prefs.SetFloat(AudioPreferences.EffectsVolumeKey, 1f);
        prefs.SetBool(AudioPreferences.MutedKey, muted);
        prefs.Save();

        var wav = temp.File($"{name}.wav");
        int exit;
        string errors;
        using (sink.Record(wav))
        {
            var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
            var info = new ProcessStartInfo(host);
            foreach (var arg in new[]
            {
                Path.Combine(AppContext.BaseDirectory, "Glowboard.dll"), "--window", "1280x720", "--autoplay", "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--data-dir", data, "--tracker-url", "https://127.0.0.1:1/tracker",
            }) info.ArgumentList.Add(arg);
            info.Environment["PULSE_SERVER"] = sink.ServerAddress;
            using var process = ChildProcess.Start(info);
            if (whileHeard is not null)
            {
                Assert.True(WaitFor(() => process.HasExited || Heard(wav), TimeSpan.FromMinutes(2)), "nothing was heard within two minutes");
                whileHeard();
            }
            Assert.True(process.WaitForExit(TimeSpan.FromMinutes(3)), "the program did not end within three minutes");
            (exit, errors) = (process.ExitCode, process.Error);
        }
        Assert.True(exit == 0, $"exit {exit}: {errors}");
        Assert.DoesNotContain("Sound is off", errors, StringComparison.Ordinal);
        var level = PreferenceStore.Open(Path.Combine(data, PreferenceStore.DefaultFileName)).GetInt("PlayerLevel", 1);
        Assert.True(level >= 2, $"{name}: the bot did not finish the level (player level {level})");
        return WavFile.Read(wav);
    }

    /// <summary>Looks every tenth of a second until the condition holds; false when the limit passed first.</summary>
    private static bool WaitFor(Func<bool> condition, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit) return false;
            Thread.Sleep(100);
        }
        return true;
    }

    /// <summary>Whether the recording so far holds a sound.</summary>
    private static bool Heard(string wav)
    {
        try
        {
            return File.Exists(wav) && Onsets(WavFile.Read(wav)).Count > 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            return false;
        }
    }

    /// <summary>Seconds at which a sound starts: a 10 ms window at least twice as loud as the one before, above a whisper.</summary>
    private static List<double> Onsets(AudioClip clip)
    {
        var window = clip.SampleRate / 100;
        var onsets = new List<double>();
        var previous = 0.0;
        var lastOnset = double.NegativeInfinity;
        for (var start = 0; start + window <= clip.Frames; start += window)
        {
            double sum = 0;
            for (var i = start; i < start + window; i++)
            {
                var mono = (clip.Samples[2 * i] + clip.Samples[2 * i + 1]) / 2;
                sum += mono * mono;
            }
            var rms = Math.Sqrt(sum / window);
            var at = (double)start / clip.SampleRate;
            if (rms > 0.003 && rms > 2 * previous && at - lastOnset > 0.03)
            {
                onsets.Add(at);
                lastOnset = at;
            }
            previous = rms;
        }
        return onsets;
    }
}
