/*
 * Checks how ZanFacebookController starts the app-events SDK and when it lets events out. Each
 * test builds a ConsentTestContext and calls Initialize; most then finish the SDK start by hand
 * with CompleteInit, so the state between start and activation can be inspected. The assertions
 * read the SDK's ordered call list, flags in PlayerPrefs and log lines. PlayerPrefs outlives
 * Relaunch, which is how a second launch of the same install is played. The last two tests put the
 * file-writing desktop SDK in place before Initialize.
 */
using Glowboard.Engine;
using Glowboard.TestSupport;
using ZantoFacebook;
using ZantoGM;

namespace Glowboard.Gm.Tests.Consent;

public class ZanFacebookControllerTests
{
    [Fact]
    public void The_first_launch_sends_first_open_once_after_activation_and_the_second_sends_nothing_at_start()
    {
        using var consent = new ConsentTestContext();

        ZanFacebookController.Initialize();
        Assert.Equal(["init"], consent.Sdk.Calls);
        consent.Sdk.CompleteInit(success: true);

        Assert.Equal(["init", "tracking True", "activate", "FB_FirstOpen"], consent.Sdk.Calls);
        Assert.True(ZanFacebookController.IsFirstSession);
        // The default of -1 tells a stored 0 from a missing key, so this proves the flag was
        // really written.
        Assert.Equal(0, PlayerPrefs.GetInt("gmFbIsFirstTime", -1));

        // Relaunch hands back a new SDK with its own call list, so an FB_FirstOpen sent again
        // would show up in second.Calls.
        var second = consent.Relaunch();
        ZanFacebookController.Initialize();
        second.CompleteInit(success: true);

        Assert.False(ZanFacebookController.IsFirstSession);
        Assert.Equal(["init", "tracking True", "activate"], second.Calls);
    }

    [Fact]
    public void First_level_completed_goes_out_once_ever_even_when_held_by_a_launch_that_never_activated()
    {
        using var consent = new ConsentTestContext();
        // A stored 0 marks the install as already opened. That keeps FB_FirstOpen out of the event
        // lists, so the checks below can demand exact contents.
        PlayerPrefs.SetInt("gmFbIsFirstTime", 0);
        ZanFacebookController.Initialize();

        ZanFacebookController.ReportFirstLevelCompleted();
        // The flag is stored when the event is reported, not when it is sent, which is why an
        // event that is still held already counts as used up.
        Assert.Equal(1, PlayerPrefs.GetInt("facebookFirstLevelCompleted"));
        Assert.DoesNotContain("FB_FirstLevelCompleted", consent.Sdk.Calls);

        // Killed before activation: the held event is lost, the stored flag is not.
        var second = consent.Relaunch();
        ZanFacebookController.Initialize();
        second.CompleteInit(success: true);
        ZanFacebookController.ReportFirstLevelCompleted();

        // This launch did activate, so the empty list comes from the stored flag blocking the
        // report and not from holding.
        Assert.Empty(second.Events);
        // A fresh install: reported on every level end across two launches, sent once.
        PlayerPrefs.DeleteKey("facebookFirstLevelCompleted");
        var third = consent.Relaunch();
        ZanFacebookController.Initialize();
        third.CompleteInit(success: true);
        ZanFacebookController.ReportFirstLevelCompleted();
        ZanFacebookController.ReportFirstLevelCompleted();
        var fourth = consent.Relaunch();
        ZanFacebookController.Initialize();
        fourth.CompleteInit(success: true);
        ZanFacebookController.ReportFirstLevelCompleted();

        // Of the two reports in the third launch only the first passes, and the flag it stored
        // silences the fourth launch as well.
        Assert.Equal(["FB_FirstLevelCompleted"], third.Events.Select(e => e.Name));
        Assert.Empty(fourth.Events);
    }

    [Theory]
    [InlineData(IDFAAuthorizationStatus.Authorized, true)]
    [InlineData(IDFAAuthorizationStatus.Denied, false)]
    public void While_the_tracking_decision_is_pending_every_event_is_held_then_sent_in_order(IDFAAuthorizationStatus answer, bool tracking)
    {
        // The simulated platform starts as NotDetermined, so a completed SDK start is not enough
        // to activate here; Answer has to come too.
        var platform = new SimulatedTrackingPlatform();
        using var consent = new ConsentTestContext(platform);
        ZanFacebookController.Initialize();
        consent.Sdk.CompleteInit(success: true);
        ZanFacebookController.Report("A", 2.5f);
        ZanGmIDFAController.RequestAuthorization();
        ZanFacebookController.ReportFirstLevelCompleted();

        Assert.Equal(["init"], consent.Sdk.Calls);
        Assert.False(ZanFacebookController.IsActivated);
        Assert.Equal(1, consent.LinesContaining("Wait for authorization!"));

        platform.Answer(answer);
        ZanFacebookController.Report("After");

        // FB_FirstOpen goes out ahead of A although A was reported before activation. The held
        // events follow in the order they were reported, and After comes last because it was
        // reported once activation was done.
        Assert.Equal(["init", "tracking " + (tracking ? "True" : "False"), "activate", "FB_FirstOpen", "A", "FB_FirstLevelCompleted", "After"], consent.Sdk.Calls);
        // Index 1 is A and index 0 is FB_FirstOpen: a sum survives the holding, and an event
        // without one stays null instead of turning into 0.
        Assert.Equal(2.5f, consent.Sdk.Events[1].ValueToSum);
        Assert.Null(consent.Sdk.Events[0].ValueToSum);
    }

    [Theory]
    [InlineData(IDFAAuthorizationStatus.Denied)]
    [InlineData(IDFAAuthorizationStatus.Restricted)]
    [InlineData(IDFAAuthorizationStatus.NotNecessary)]
    public void A_decision_known_at_sdk_start_sets_tracking_off_and_activates_at_once(IDFAAuthorizationStatus known)
    {
        // With a tracking platform present even NotNecessary switches tracking off, while the
        // contexts built without a platform elsewhere in this class get True.
        using var consent = new ConsentTestContext(new SimulatedTrackingPlatform { Status = known });
        // An SDK that is already initialized takes the path without an init call, so no
        // CompleteInit is needed and "init" is missing from the expected calls.
        consent.Sdk.IsInitialized = true;

        ZanFacebookController.Initialize();

        Assert.Equal(["tracking False", "activate", "FB_FirstOpen"], consent.Sdk.Calls);
        Assert.Equal(1, consent.LinesContaining("Facebook SDK is already INITIALIZED!"));
        Assert.Equal(1, consent.LinesContaining("AdvertiserTrackingEnabled: False"));
    }

    [Fact]
    public void A_failed_sdk_start_never_activates_and_keeps_every_event_held()
    {
        using var consent = new ConsentTestContext();
        ZanFacebookController.Initialize();

        consent.Sdk.CompleteInit(success: false);
        ZanFacebookController.Report("Later");

        Assert.Equal(["init"], consent.Sdk.Calls);
        Assert.Single(consent.Gm.Logs.Matching(LogLevel.Error, "Failed to Initialize the Facebook SDK"));
        Assert.Equal(1, consent.LinesContaining("Facebook initialize result: False"));
    }

    [Fact]
    public void The_sdk_hiding_the_game_stops_game_time_and_showing_it_resumes()
    {
        using var consent = new ConsentTestContext();
        ZanFacebookController.Initialize();

        // The argument says whether the game is shown: false freezes the time scale at 0, true
        // brings it back to 1.
        consent.Sdk.HideGameCallback!(false);
        Assert.Equal(0f, Time.TimeScale);
        consent.Sdk.HideGameCallback!(true);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_desktop_sdk_writes_each_event_as_one_json_line_with_its_parameters_in_order()
    {
        using var consent = new ConsentTestContext();
        using var folder = new TempDirectory();
        var sdk = new DesktopAppEventsSdk(folder.File("app-events.jsonl"));
        ZanFacebookController.Sdk = sdk;
        ZanFacebookController.Initialize();
        // The file may not exist before the first event, so a missing file counts as empty.
        Assert.Empty(File.Exists(sdk.FilePath) ? File.ReadAllLines(sdk.FilePath) : []);

        // The desktop start completes during a host step and not inside Initialize; this step
        // activates the controller and writes FB_FirstOpen as the first line.
        consent.Gm.Host.Step();
        // Zeta stands before Alpha so that a writer that sorted the names would fail the check.
        var parameters = new OrderedDictionary<string, object> { ["Zeta"] = 7, ["Alpha"] = "Later", ["Flag"] = "True" };
        ZanFacebookController.Report("ATTCustomOverlay", null, parameters);
        ZanFacebookController.Report("Sum", 1.5f);

        var lines = File.ReadAllLines(sdk.FilePath);
        Assert.Equal(3, lines.Length);
        Assert.Matches("""^\{"time":"\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z","event":"FB_FirstOpen","valueToSum":null,"parameters":\{\},"advertiserTrackingEnabled":true,"activated":true\}$""", lines[0]);
        Assert.Contains("\"event\":\"ATTCustomOverlay\",\"valueToSum\":null,\"parameters\":{\"Zeta\":7,\"Alpha\":\"Later\",\"Flag\":\"True\"}", lines[1], StringComparison.Ordinal);
        Assert.Contains("\"valueToSum\":1.5,", lines[2], StringComparison.Ordinal);
    }

    [Fact]
    public void An_unwritable_events_file_logs_an_error_and_the_game_goes_on()
    {
        using var consent = new ConsentTestContext();
        using var folder = new TempDirectory();
        // A directory where the file should be: every append fails.
        Directory.CreateDirectory(folder.File("app-events.jsonl"));
        var sdk = new DesktopAppEventsSdk(folder.File("app-events.jsonl"));
        ZanFacebookController.Sdk = sdk;
        ZanFacebookController.Initialize();

        consent.Gm.Host.Step();
        ZanFacebookController.Report("Second");

        Assert.True(ZanFacebookController.IsActivated);
        // The two errors belong to FB_FirstOpen, written on activation, and to Second. A failed
        // write is logged per event and does not undo the activation.
        Assert.Equal(2, consent.Gm.Logs.Matching(LogLevel.Error, "App events: could not write the event").Count);
    }
}
