/*
 * Checks how ZanGmIDFAController asks for tracking permission: when it asks, by which route, and
 * when the caller's callback runs. A flow begins with TryToInitiateAuthorization, goes to the
 * system prompt or to a custom consent overlay if there is something to ask, and ends by running
 * the callback. SimulatedTrackingPlatform keeps its prompt open until Answer is called, and
 * ExecuteCallback ends a flow that went to the overlay. ConsentTestContext takes the remote
 * settings as JSON and records status changes, overlay requests and native prompts.
 */
using Glowboard.Engine;
using ZantoGM;

namespace Glowboard.Gm.Tests.Consent;

public class ZanGmIDFAControllerTests
{
    private const string IosOnlyLine = "Request Authorization is ONLY avaliable in iOS";
    private const string CustomUiOn = "{\"idfaAuthorizationWithCustomUi\":true}";

    [Fact]
    public void Without_a_tracking_prompt_a_flow_ends_before_it_returns_and_nothing_changes()
    {
        // No platform is passed, which gives a system without a tracking prompt and the status
        // NotNecessary.
        using var consent = new ConsentTestContext();
        var calls = 0;

        ZanGmIDFAController.TryToInitiateAuthorization(true, true, () => calls++);

        Assert.Equal(1, calls);
        Assert.Equal(1, consent.LinesContaining(IosOnlyLine));
        Assert.Equal(IDFAAuthorizationStatus.NotNecessary, ZanGmIDFAController.IDFAAuthorizationStatus);
        Assert.Empty(consent.StatusChanges);
        Assert.Empty(consent.CustomUiRequests);
        Assert.Empty(consent.NativePrompts);
        // The key is missing altogether, so a flow on such a system is not counted as a try and
        // cannot use up the threshold.
        Assert.False(PlayerPrefs.HasKey("idfaAuthorizationTotalTryCount"));
    }

    [Fact]
    public void The_system_prompt_is_asked_for_once_per_install_and_its_answer_is_announced()
    {
        var platform = new SimulatedTrackingPlatform();
        using var consent = new ConsentTestContext(platform);
        Assert.Equal(IDFAAuthorizationStatus.NotDetermined, ZanGmIDFAController.IDFAAuthorizationStatus);

        ZanGmIDFAController.RequestAuthorization(true, true);
        // The second request arrives while the prompt is still up; it must add neither a prompt
        // nor an entry to NativePrompts.
        ZanGmIDFAController.RequestAuthorization(true, true);

        Assert.Equal(1, PlayerPrefs.GetInt("idfaAuthorizationRequested"));
        Assert.Equal(1, platform.PromptsShown);
        // The first two values are the flags of the call. The third is 0 for a direct request like
        // this one and 1 when the GM ready step starts the flow, as the last test shows.
        Assert.Equal([(true, true, 0)], consent.NativePrompts);
        Assert.True(ZanGmIDFAController.IsPromptShowing);

        platform.Answer(IDFAAuthorizationStatus.Authorized);

        Assert.False(ZanGmIDFAController.IsPromptShowing);
        Assert.Equal(IDFAAuthorizationStatus.Authorized, ZanGmIDFAController.IDFAAuthorizationStatus);
        Assert.Equal([IDFAAuthorizationStatus.Authorized], consent.StatusChanges);
    }

    [Fact]
    public void With_asking_switched_off_nothing_is_asked_and_a_flow_ends_at_once()
    {
        var platform = new SimulatedTrackingPlatform();
        using var consent = new ConsentTestContext(platform, "{\"idfaAuthorizationEnabled\":false}");
        var calls = 0;

        ZanGmIDFAController.RequestAuthorization();
        ZanGmIDFAController.TryToInitiateAuthorization(true, true, () => calls++);

        // The request flag must stay unset while asking is switched off; otherwise the single ask
        // per install would be spent without a prompt.
        Assert.False(PlayerPrefs.HasKey("idfaAuthorizationRequested"));
        Assert.Equal(0, platform.PromptsShown);
        Assert.Equal(1, calls);
        Assert.Empty(consent.CustomUiRequests);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(CustomUiOn, true)]
    public void Triggering_goes_to_the_prompt_without_flags_or_to_the_consent_overlay(string? settings, bool customUi)
    {
        var platform = new SimulatedTrackingPlatform();
        using var consent = new ConsentTestContext(platform, settings);

        // Both cases pass true for both flags. The overlay receives them unchanged, while the
        // native prompt is recorded with false for both.
        ZanGmIDFAController.TriggerRequestAuthorization(true, true);

        if (customUi)
        {
            Assert.Equal([(true, true)], consent.CustomUiRequests);
            Assert.Empty(consent.NativePrompts);
            Assert.Equal(0, platform.PromptsShown);
        }
        else
        {
            Assert.Empty(consent.CustomUiRequests);
            Assert.Equal([(false, false, 0)], consent.NativePrompts);
            Assert.Equal(1, platform.PromptsShown);
        }
    }

    [Fact]
    public void A_flow_that_asks_ends_with_its_callback_after_the_answer_was_announced()
    {
        var platform = new SimulatedTrackingPlatform();
        using var consent = new ConsentTestContext(platform);
        var order = new List<string>();
        ZanGmIDFAController.AuthorizationStatusChanged += s => order.Add("status " + s);

        ZanGmIDFAController.TryToInitiateAuthorization(true, true, () => order.Add("callback"));
        // The flow stays open as long as the prompt is up, so neither the status handler nor the
        // callback has run yet.
        Assert.Empty(order);
        Assert.True(platform.IsPromptUp);

        platform.Answer(IDFAAuthorizationStatus.Denied);

        Assert.Equal(["status Denied", "callback"], order);
        Assert.True(ZanGmIDFAController.IDFAAuthorizationInGameInitialShown);

        // The status is decided now, so a new flow has nothing to ask: its callback runs before
        // the call returns and the prompt count stays at 1.
        ZanGmIDFAController.TryToInitiateAuthorization(true, true, () => order.Add("second"));
        Assert.Equal("second", order[^1]);
        Assert.Equal(1, platform.PromptsShown);
    }

    [Theory]
    [InlineData(IDFAAuthorizationStatus.Authorized)]
    [InlineData(IDFAAuthorizationStatus.Restricted)]
    public void A_status_the_system_already_knows_asks_nothing(IDFAAuthorizationStatus known)
    {
        // The status is set before the context is built, so the controller finds the decision
        // already made.
        var platform = new SimulatedTrackingPlatform { Status = known };
        using var consent = new ConsentTestContext(platform);
        var calls = 0;

        ZanGmIDFAController.TryToInitiateAuthorization(true, true, () => calls++);

        Assert.Equal(known, ZanGmIDFAController.IDFAAuthorizationStatus);
        Assert.Equal(1, calls);
        Assert.Equal(0, platform.PromptsShown);
    }

    [Fact]
    public void In_the_game_the_first_ask_waits_for_the_threshold_and_later_ones_come_every_interval()
    {
        var platform = new SimulatedTrackingPlatform();
        using var consent = new ConsentTestContext(platform,
            "{\"idfaAuthorizationWithCustomUi\":true,\"idfaAuthorizationInitialThreshold\":2,\"idfaAuthorizationInterval\":3}");
        var asked = new List<(int Try, bool IsInitial)>();
        var callbacks = 0;

        // With threshold 2 and interval 3, attempt 1 is below the threshold, attempt 2 asks as the
        // initial one, 3 and 4 fall inside the interval, 5 is 2 + 3 and 8 is 5 + 3.
        for (var attempt = 1; attempt <= 8; attempt++)
        {
            var before = consent.CustomUiRequests.Count;
            ZanGmIDFAController.TryToInitiateAuthorization(callback: () => callbacks++);
            // An attempt that asks nothing ends its own flow and runs the callback, so
            // ExecuteCallback is left for the three that opened the overlay. Five plus three gives
            // the 8 callbacks expected below.
            if (consent.CustomUiRequests.Count == before) continue;
            asked.Add((attempt, consent.CustomUiRequests[^1].IsInitial));
            // The player chooses Later on the consent overlay.
            ZanGmIDFAController.ExecuteCallback();
        }

        Assert.Equal([(2, true), (5, false), (8, false)], asked);
        Assert.Equal(8, callbacks);
        Assert.Equal(8, ZanGmIDFAController.IDFAAuthorizationTotalTryCount);
        // Ending the flow from the overlay does not bring up the system prompt, so the status
        // stays undecided and later attempts can ask again.
        Assert.Equal(0, platform.PromptsShown);
    }

    [Fact]
    public void A_flow_started_by_the_end_of_the_last_one_keeps_its_own_callback()
    {
        var platform = new SimulatedTrackingPlatform();
        using var consent = new ConsentTestContext(platform, "{\"idfaAuthorizationWithCustomUi\":true}");
        var ended = new List<string>();

        ZanGmIDFAController.TryToInitiateAuthorization(true, true, () =>
        {
            ended.Add("first");
            // This flow starts while the first one is still ending. If the controller cleared its
            // pending callback after running it instead of before, the new callback would be wiped
            // out here.
            ZanGmIDFAController.TryToInitiateAuthorization(true, true, () => ended.Add("second"));
        });
        // Later on the overlay ends the first flow, whose callback opens the next one.
        ZanGmIDFAController.ExecuteCallback();
        Assert.Equal(["first"], ended);
        Assert.Equal(2, consent.CustomUiRequests.Count);

        ZanGmIDFAController.ExecuteCallback();
        Assert.Equal(["first", "second"], ended);
        // With no flow pending the call does nothing, which shows that a callback is used up when
        // it runs.
        ZanGmIDFAController.ExecuteCallback();
        Assert.Equal(["first", "second"], ended);
    }

    [Fact]
    public void The_gm_ready_step_starts_the_flow_at_start()
    {
        var platform = new SimulatedTrackingPlatform();
        using var consent = new ConsentTestContext(platform);
        // The network is reported as unreachable, so the ready step is shown to start the flow
        // without an answer from the tracker.
        consent.Gm.Platform.Reachability = NetworkReachability.NotReachable;
        consent.Gm.CreateController(trackerUrl: "https://127.0.0.1:9/tracker");

        consent.Gm.Host.RunSeconds(1);

        Assert.Equal(1, platform.PromptsShown);
        Assert.Equal([(false, false, 1)], consent.NativePrompts);
    }
}
