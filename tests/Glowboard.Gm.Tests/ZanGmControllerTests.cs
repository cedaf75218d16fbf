using Glowboard.Engine;
using Glowboard.Gm.Tests.Support;
using Glowboard.TestSupport;
using ZantoGM;

namespace Glowboard.Gm.Tests;

public class ZanGmControllerTests
{
    [Fact]
    public void Focus_and_pause_in_the_first_frame_are_logged_but_not_relayed()
    {
        using var gm = new GmTestContext();
        // An unanswered request keeps the server's reply out of this test, leaving only the
        // application events at work.
        gm.Server!.DefaultResponse = ScriptedResponse.Never();
        var focus = new List<bool>();
        var pause = new List<bool>();
        ZanGmControllerBase.FocusStateChanged += focus.Add;
        ZanGmControllerBase.PauseStateChanged += pause.Add;
        gm.CreateController();

        // Both events are posted before the controller has seen a frame, so the next step delivers
        // them inside its first one.
        gm.Host.Engine.PostAppEvent(AppEventKind.Focus, false);
        gm.Host.Engine.PostAppEvent(AppEventKind.Pause, true);
        gm.Host.Step(0.005);

        Assert.Empty(focus);
        Assert.Empty(pause);
        Assert.False(PlayerPrefs.HasKey("gmLastActiveAt"));
        Assert.True(gm.LogsContain("On first frame. Will not fire Focus event."));
        Assert.True(gm.LogsContain("On first frame. Will not fire Pause event."));

        // Lets the first frame finish, after which the same events are relayed.
        gm.Host.RunSeconds(0.1);
        gm.Host.Engine.PostAppEvent(AppEventKind.Pause, false);
        gm.Host.Engine.PostAppEvent(AppEventKind.Focus, true);
        gm.Host.Step();
        Assert.False(PlayerPrefs.HasKey("gmLastActiveAt"), "resuming never writes the last-active date");
        // Only going into pause writes the last-active date; the resume and the focus gain just
        // before left the key unset.
        gm.Host.Engine.PostAppEvent(AppEventKind.Pause, true);
        gm.Host.Step();

        // The first-frame values, focus false and pause true, are missing from both lists, and the
        // later pauses keep their order.
        Assert.Equal([true], focus);
        Assert.Equal([false, true], pause);
        Assert.Equal(ZanGmConfig.FormatDate(DateTime.UtcNow), PlayerPrefs.GetString("gmLastActiveAt"));
        Assert.True(gm.LogsContain("[ZanGmController] : First frame finished!"));
        Assert.True(gm.LogsContain("OnApplicationPause: True"));
    }

    [Fact]
    public void Quitting_records_the_last_active_date_and_is_relayed()
    {
        using var gm = new GmTestContext();
        gm.Server!.DefaultResponse = ScriptedResponse.Never();
        var quits = 0;
        ZanGmControllerBase.ApplicationQuit += () => quits++;
        gm.CreateController();
        gm.Host.Step(0);

        // Quitting is handled in the following step, so the relayed event and the stored date can
        // be checked only after it.
        gm.Host.Engine.Quit();
        gm.Host.Step(0);

        Assert.Equal(1, quits);
        Assert.Equal(ZanGmConfig.FormatDate(DateTime.UtcNow), gm.Host.Engine.Preferences.GetString("gmLastActiveAt", ""));
    }

    [Fact]
    public void Actions_waiting_for_the_gm_layer_run_once_in_order_and_later_ones_at_once()
    {
        using var gm = new GmTestContext();
        gm.Platform.Reachability = NetworkReachability.NotReachable;
        var order = new List<int>();
        // Actions can be queued before any controller exists, because the queue is static.
        ZanGmControllerBase.DoAfterInitialized(() => order.Add(1));
        ZanGmControllerBase.DoAfterInitialized(() => order.Add(2));
        var raised = 0;
        ZanGmControllerBase.Initialized += () => raised++;
        gm.CreateController();

        gm.Host.RunSeconds(2);
        Assert.Equal([1, 2], order);
        Assert.Equal(1, raised);

        // No frame runs before the check, so an action added after initialization must be called
        // inside DoAfterInitialized itself.
        ZanGmControllerBase.DoAfterInitialized(() => order.Add(3));
        Assert.Equal([1, 2, 3], order);
    }

    /// <summary>
    /// Versions compare as decimals, so 1.10 counts as 1.1 and falls short of 1.3, while an equal
    /// version is enough.
    /// </summary>
    [Theory]
    [InlineData("1.2", true)]
    [InlineData("1.3", false)]
    [InlineData("1.10", true)]
    public void The_ready_step_raises_update_required_when_the_server_wants_a_newer_client(string appVersion, bool required)
    {
        using var gm = new GmTestContext();
        Application.Version = appVersion;
        gm.Server!.Enqueue(ScriptedResponse.Json(TrackerAnswers.Good(0, gameSettings: "{\"minClientVersion\":1.3}")));
        var raised = 0;
        ZanGmControllerBase.UpdateRequired += () => raised++;
        gm.CreateController();

        gm.WaitForAttempt(1);
        // The answer alone does not raise the event; the ready step needs some frames after it.
        gm.Host.RunSeconds(0.2);

        // A client that is too old still finishes initializing; the event only tells the game that
        // an update is wanted.
        Assert.True(ZanGmControllerBase.IsInitialized);
        Assert.Equal(required ? 1 : 0, raised);
        Assert.Equal(required, gm.LogsContain("Min Client Version requirement does NOT satisfied!"));
        Assert.True(gm.LogsContain("MinClientVersion: 1.3"));
    }

    [Fact]
    public void Offline_the_update_check_is_skipped()
    {
        using var gm = new GmTestContext();
        gm.Platform.Reachability = NetworkReachability.NotReachable;
        var raised = 0;
        ZanGmControllerBase.UpdateRequired += () => raised++;
        var controller = gm.CreateController();

        gm.Host.RunSeconds(1);

        Assert.True(ZanGmControllerBase.IsInitialized);
        Assert.Equal(0, raised);
        Assert.True(gm.LogsContain("Zanto GM is not initialized yet!"));
        // Null means that the answer is unknown without server data, which callers must keep apart
        // from false.
        Assert.Null(controller.IsUpdateRequired());
    }

    /// <summary>
    /// Being offline leaves the stored settings as the only source of the switch. With none stored
    /// the flow starts, so it is on by default and only an explicit false holds it back.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData("{\"idfaAuthenticationOnInitialize\":false}", 0)]
    public void The_ready_step_starts_the_tracking_flow_when_the_remote_switch_asks(string? settings, int expectedStarts)
    {
        using var gm = new GmTestContext();
        gm.Platform.Reachability = NetworkReachability.NotReachable;
        if (settings is not null) PlayerPrefs.SetString("settings", settings);
        var starts = 0;
        ZanGmControllerBase.TrackingAuthorizationFlow = () => starts++;
        gm.CreateController();

        gm.Host.RunSeconds(1);

        Assert.Equal(expectedStarts, starts);
    }

    /// <summary>
    /// The Android row leaves AppStoreId empty and still gets a full address, so its id does not
    /// come from that option. On the iPhone the option follows a fixed "id" prefix, hence "idid",
    /// and its space and slash are escaped; a bare slash would split the path.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "", "https://play.google.com/store/apps/details?id=com.glowboard.game")]
    [InlineData(RuntimePlatform.IPhonePlayer, "id 12/3", "https://apps.apple.com/app/idid%2012%2F3")]
    public void The_store_page_opens_with_the_escaped_store_id_of_the_platform(RuntimePlatform platform, string appStoreId, string expected)
    {
        using var gm = new GmTestContext();
        gm.Platform.Platform = platform;
        gm.Platform.Reachability = NetworkReachability.NotReachable;
        gm.CreateController(options: o => o.AppStoreId = appStoreId);

        ZanGm.OpenStorePage();

        Assert.Equal(expected, Assert.Single(gm.Platform.OpenedUrls).AbsoluteUri);
    }

    [Fact]
    public void On_the_desktop_without_a_store_id_no_page_is_opened()
    {
        using var gm = new GmTestContext();
        gm.Platform.Reachability = NetworkReachability.NotReachable;
        // The option is filled in on purpose: the desktop must log that no id is set instead of
        // using it.
        gm.CreateController(options: o => o.AppStoreId = "ignored-on-desktop");

        ZanGm.OpenStorePage();

        Assert.Empty(gm.Platform.OpenedUrls);
        Assert.True(gm.LogsContain("no app store id is set"));
    }

    [Fact]
    public void A_second_controller_destroys_itself()
    {
        using var gm = new GmTestContext();
        gm.Platform.Reachability = NetworkReachability.NotReachable;
        var first = gm.CreateController();
        // Built through the setup code with no settings supplied. The step below gives it the
        // chance to notice the first controller and destroy itself, leaving Instance unchanged.
        var second = Glowboard.Gm.GmControllerSetup.Create(Glowboard.Gm.GmSettings.Load(null, null, _ => null, null, null));

        gm.Host.Step(0);

        Assert.Same(first, ZanGmControllerBase.Instance);
        Assert.True(second.IsDestroyed);
    }
}
