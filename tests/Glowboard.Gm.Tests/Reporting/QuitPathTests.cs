/*
 * Checks what a quit sends and stores, using a scripted tracker and a clock the test moves by
 * hand. Launch builds a context whose preferences lie in the test's temporary folder, so a second
 * Launch in the same test finds what the first one left on disk. The tests play some seconds, call
 * Quit and run frames until HasQuit. They then compare the tracker's requests with the stored
 * state or with what the next launch posts.
 */
using Glowboard.Engine;
using Glowboard.Gm.Tests.Reporting.Support;
using Glowboard.TestSupport;
using ZantoGM;
using static Glowboard.Gm.Tests.Reporting.Support.ReportingContext;

namespace Glowboard.Gm.Tests.Reporting;

/// <summary>A desktop quit comes without a pause of its own: the reports must take the pause's path all the same.</summary>
public sealed class QuitPathTests : IDisposable
{
    private static readonly TimeSpan Grace = TimeSpan.FromSeconds(1);
    /// <summary>
    /// xUnit creates the class anew for each test, so launches within one test share this folder
    /// while separate tests do not.
    /// </summary>
    private readonly TempDirectory _folder = new();

    public void Dispose() => _folder.Dispose();

    private ReportingContext Launch(string gameSettings = GameSettingsTracked)
    {
        var r = new ReportingContext(gameSettings);
        // Set before Start, so that the controller already loads from and saves to the shared
        // file.
        r.Host.Engine.Preferences = PreferenceStore.Open(_folder.File("prefs.json"));
        r.Host.Engine.QuitGrace = Grace;
        return r;
    }

    [Fact]
    public void A_quit_ten_seconds_into_play_posts_that_time_and_the_level_attempt_stored_before_the_engine_ends()
    {
        using var r = Launch();
        r.Start(options: o => o.PersistentProgressEnabled = true, beforeController: () => PlayerPrefs.SetInt(ZanGmPlayerProgress.GameStartKey, 1));
        // Drops the seconds that starting up took; without this the record could not be exactly 10
        // s long.
        Session.RestartTimer();
        ZanGm.PlayerProgress.StartProgress();
        r.Play(10);

        var quitAt = r.Host.Time.RealtimeSinceStartupAsDouble;
        r.Host.Engine.Quit();
        r.Gm.WaitFor(() => r.Host.Engine.HasQuit, "the quit");

        Assert.Equal(10, Assert.Single(Records(Assert.Single(r.Tracker.To(SessionDataEndpoint)))).Duration);
        // Opening the file again reads what reached the disk, not what the engine still holds in
        // memory.
        var stored = PreferenceStore.Open(_folder.File("prefs.json"));
        Assert.Contains("\"stepDuration\":10", stored.GetString(ZanGmPlayerProgress.NonFinalizedPlayerProgressKey, ""), StringComparison.Ordinal);
        // The 10 s were delivered, so none may remain stored, or the next launch would count them
        // twice.
        Assert.Equal(0, stored.GetInt(ZanGmSessionReporting._durationKey, 0));
        // Less than the grace: the quit went as soon as the answer was in.
        Assert.InRange(r.Host.Time.RealtimeSinceStartupAsDouble - quitAt, 0, 0.5);
    }

    [Fact]
    public void A_quit_waits_at_most_a_second_for_a_silent_tracker_and_the_next_launch_posts_the_same_record()
    {
        string key;
        using (var first = Launch())
        {
            first.Tracker.Answer(SessionDataEndpoint, ScriptedResponse.Never());
            first.Start();
            Session.RestartTimer();
            first.Play(12);

            first.Host.Engine.Quit();
            first.WaitForRequests(SessionDataEndpoint, 1);
            var quitAt = first.Host.Time.RealtimeSinceStartupAsDouble;
            // 0.9 s lies inside the 1-s grace, so the engine must still be running; the few frames
            // after it must bring the end, between 0.9 and 1.1 s after the quit.
            first.Host.RunSeconds(0.9);
            Assert.False(first.Host.Engine.HasQuit);
            Assert.True(first.Host.RunUntil(() => first.Host.Engine.HasQuit, maxFrames: 12));
            Assert.InRange(first.Host.Time.RealtimeSinceStartupAsDouble - quitAt, 0.9, 1.1);
            key = Assert.Single(Records(first.Tracker.To(SessionDataEndpoint)[0])).Key;
        }

        using var second = Launch();
        second.Start();
        var post = second.WaitForSessionSends(1)[0];
        // An equal key shows that the stored record itself was sent again, not a new one packed
        // from the same 12 s.
        Assert.Equal((key, 12L), Records(post).Select(x => (x.Key, x.Duration)).Single());
    }

    [Fact]
    public void In_legacy_mode_a_quit_posts_the_session_and_what_the_tracker_did_not_take_goes_next_launch()
    {
        const string legacy = "{\"trackProgress\":true,\"legacyMarketingEnabled\":true}";
        using (var first = Launch(legacy))
        {
            first.Tracker.Answer("updateSession", ScriptedResponse.Close());
            first.Start();
            // With the interval running, 67 s of play would be cut by reports at 30 and 60 s.
            Session.StopIntervalRoutine();
            Session.RestartTimer();
            first.Play(67);
            first.Host.Engine.Quit();
            first.Gm.WaitFor(() => first.Host.Engine.HasQuit, "the quit");
            // The tracker records the form before it closes the connection, so the client sees a
            // failure and has to keep the 67 s.
            Assert.Equal("67", Assert.Single(first.Tracker.To("updateSession")).FormValue("duration"));
        }

        using var second = Launch(legacy);
        second.Start();
        var post = Assert.Single(second.WaitForRequests("updateSession", 1, () => !Session.IsReportInProgress));
        Assert.Equal("67", post.FormValue("duration"));
        Assert.Equal(0, Session.Duration);
    }
}
