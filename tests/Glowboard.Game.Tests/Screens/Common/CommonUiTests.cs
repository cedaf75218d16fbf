/*
 * Checks when the common popups and overlays open and close, each test in a CommonUiScene of its
 * own. Tests act as the game or the player would, by changing the connection, failing a request,
 * starting the GM layer or clicking a button, and then read the active overlay and the recorded
 * openings. Short runs of game time stand between the steps because views open and close over
 * several frames. Where a test asserts without such a run, the immediate effect is itself what is
 * being checked.
 */
using Game.Scripts.Views;
using Game.Scripts.Views.Common;
using Glowboard.Engine;
using ZantoGM;
using ZantoNavigation;
using ZantoNavigation.Models;
using ZantoUtils;

namespace Glowboard.Game.Tests.Screens.Common;

public class CommonUiTests
{
    /// <summary>
    /// Passed to the scene as stored settings, so the custom consent screen is on without a tracker
    /// answer.
    /// </summary>
    private const string CustomUiOn = "{\"idfaAuthorizationWithCustomUi\":true}";

    [Theory]
    [InlineData(CommonContentTypes.UpdateRequiredPopup, typeof(UpdateRequiredPopup))]
    [InlineData(CommonContentTypes.NoInternetOverlay, typeof(NoInternetOverlay))]
    [InlineData(CommonContentTypes.LoadingOverlay, typeof(LoadingOverlay))]
    [InlineData(CommonContentTypes.IDFAAuthorizationOverlay, typeof(IDFAAuthorizationOverlay))]
    public void Each_common_view_is_an_inactive_default_definition_of_its_manager(string contentType, Type viewType)
    {
        using var scene = new CommonUiScene();
        // The update notice is a popup; the other three views belong to the overlay manager.
        ContentManagerBase manager = viewType == typeof(UpdateRequiredPopup) ? scene.Popups : scene.Overlays;

        var view = manager.Variations[ContentManagerBase.DefaultVariation][contentType];

        Assert.IsType(viewType, view);
        Assert.False(view!.SceneObject.ActiveSelf);
        Assert.Same(manager.SceneObject, view.SceneObject.Transform.Parent!.SceneObject);
    }

    [Fact]
    public void Installed_with_the_debug_option_the_consent_overlay_opens_when_the_gm_layer_is_ready_and_first_open_goes_out()
    {
        using var scene = new CommonUiScene(showConsentWhenReady: true);
        // The SDK is reported ready before the GM layer starts. The call list below depends on
        // this order, with FB_FirstOpen coming after activation.
        scene.Sdk.CompleteInit(success: true);
        Assert.Null(scene.ActiveOverlay);

        // gameSettings and settings are strings that themselves hold JSON, which is why the inner
        // braces stand in quotes.
        scene.StartGm("{\"ServerReturnCode\":0,\"playerId\":5,\"gameSettings\":\"{}\",\"settings\":\"{}\"}");

        Assert.Equal(CommonContentTypes.IDFAAuthorizationOverlay, scene.ActiveOverlay);
        Assert.Equal(["init", "tracking True", "activate", "FB_FirstOpen"], scene.Sdk.Calls);
    }

    [Fact]
    public void Without_a_dimming_layer_in_the_scene_one_is_placed_that_dims_behind_an_overlay_while_it_shows()
    {
        using var scene = new CommonUiScene();
        var dim = scene.Popups.SceneObject.Transform.Find("Dim")!.SceneObject;
        Assert.False(dim.ActiveSelf);

        scene.Overlays.Open(CommonContentTypes.NoInternetOverlay);
        Assert.True(dim.ActiveSelf);
        // The dim layer was found under the popups, and opening an overlay moves it under the
        // overlay manager. Sibling index 0 keeps it behind the overlay that shows.
        Assert.Same(scene.Overlays.Transform, dim.Transform.Parent);
        Assert.Equal(0, dim.Transform.SiblingIndex);

        scene.Overlays.Close();
        // The dimming is checked only after the overlay has had time to finish closing.
        scene.Run(0.5);
        Assert.False(dim.ActiveSelf);
    }

    [Fact]
    public void A_consent_request_with_no_overlay_up_opens_the_consent_overlay_inside_the_handler()
    {
        using var scene = new CommonUiScene(CustomUiOn);
        // The simulated platform has to be set before Initialize, which then works with it.
        ZanGmIDFAController.Platform = new SimulatedTrackingPlatform();
        ZanGmIDFAController.Initialize();

        ZanGmIDFAController.TryToInitiateAuthorization(true, true);

        // No frame has run since the request, so the overlay must have been opened within the call
        // itself.
        Assert.Equal(CommonContentTypes.IDFAAuthorizationOverlay, scene.ActiveOverlay);
        var opening = Assert.IsType<IDFAAuthorizationOverlayParams>(scene.Overlays.ActiveParams);
        Assert.True(opening.OpenedAtStart);
        Assert.True(opening.IsInitial);
        Assert.True(opening.AnimationEnabled);
    }

    [Fact]
    public void A_consent_request_while_the_loading_overlay_is_up_opens_the_consent_overlay_once_right_after_it_closed()
    {
        using var scene = new CommonUiScene();
        // A registered asynchronous popup that is not yet initialized makes the loading overlay
        // appear, and MarkInitialized later lets it go.
        scene.Popups.Register(new AsyncPopupParams(CommonUiScene.Preparing));
        scene.Run(0.2);
        Assert.Equal(CommonContentTypes.LoadingOverlay, scene.ActiveOverlay);

        // Both requests arrive while the loading overlay is up. They wait as a single request in
        // which the later flags replace the earlier ones, so OpenedAtStart ends up true.
        CommonUiController.ShowConsentOverlay(openedAtStart: false, isInitial: true);
        CommonUiController.ShowConsentOverlay(openedAtStart: true, isInitial: false);
        scene.Run(0.5);
        Assert.Equal(CommonContentTypes.LoadingOverlay, scene.ActiveOverlay);

        scene.Async.MarkInitialized();
        scene.Run(1);

        // Exactly two openings in this order: the waiting request neither cuts the loading overlay
        // short nor opens the consent overlay twice.
        Assert.Equal([CommonContentTypes.LoadingOverlay, CommonContentTypes.IDFAAuthorizationOverlay], scene.OverlayOpenings);
        Assert.Equal(CommonContentTypes.IDFAAuthorizationOverlay, scene.ActiveOverlay);
        Assert.True(Assert.IsType<IDFAAuthorizationOverlayParams>(scene.Overlays.ActiveParams).OpenedAtStart, "the latest request's flags");
        Assert.True(scene.IsShown(scene.Async));

        scene.Views.LaterButton.Click();
        scene.Run(2);

        Assert.Null(scene.ActiveOverlay);
        // Still two after the consent overlay is dismissed, so the earlier of the two requests was
        // not kept for later.
        Assert.Equal(2, scene.OverlayOpenings.Count);
    }

    [Fact]
    public void The_no_internet_overlay_closes_on_the_first_change_to_online_and_not_on_going_offline()
    {
        using var scene = new CommonUiScene();
        var closings = 0;
        scene.Overlays.Open(new OverlayParams(CommonContentTypes.NoInternetOverlay) { CloseCallback = _ => closings++ });
        scene.Run(0.5);

        // The scene starts online, so this is a real change to offline, and the overlay must
        // ignore it.
        InternetConnectionController.HasConnection = false;
        scene.Run(1);
        Assert.True(scene.IsShown(scene.Views.NoInternet));

        InternetConnectionController.HasConnection = true;
        scene.Run(0.5);
        Assert.False(scene.IsShown(scene.Views.NoInternet));
        Assert.Null(scene.ActiveOverlay);
        Assert.Equal(1, closings);

        // Closed, it no longer listens: the next change to online closes neither it again nor the overlay up now.
        scene.Overlays.Open(CommonContentTypes.LoadingOverlay);
        scene.Run(0.5);
        // Off and on again makes a fresh change to online. A listener left over from the closed
        // overlay would raise the count to 2 or close the loading overlay.
        InternetConnectionController.HasConnection = false;
        InternetConnectionController.HasConnection = true;
        scene.Run(0.5);
        Assert.Equal(1, closings);
        Assert.Equal(CommonContentTypes.LoadingOverlay, scene.ActiveOverlay);
        Assert.True(scene.IsShown(scene.Views.Loading));
    }

    [Fact]
    public void The_game_shows_the_no_internet_overlay_after_a_failed_request_while_offline_once_per_outage_and_never_over_the_payout()
    {
        using var scene = new CommonUiScene();
        scene.Panels.ChangePanel(CommonUiScene.InGame);
        // A failed request alone is not enough: the connection is still on, so no overlay follows.
        FailRequest(scene);
        Assert.Null(scene.ActiveOverlay);

        InternetConnectionController.HasConnection = false;
        scene.Run(1);
        // Being offline alone is not enough either; the notice needs a failed request during the
        // outage.
        Assert.Null(scene.ActiveOverlay);
        FailRequest(scene);
        Assert.Equal(CommonContentTypes.NoInternetOverlay, scene.ActiveOverlay);

        // The player plays on offline; the retries that keep failing do not bring the notice back.
        scene.Run(0.5);
        scene.Views.NoInternet.CloseButton!.Click();
        scene.Run(0.5);
        FailRequest(scene);
        Assert.Null(scene.ActiveOverlay);

        // Going online ends the outage, so the next one may show its own notice.
        InternetConnectionController.HasConnection = true;
        scene.Panels.ChangePanel(GameContentTypes.GameOverPanel);
        scene.Run(0.1);
        InternetConnectionController.HasConnection = false;
        FailRequest(scene);
        // The game-over panel is active, so the notice is held back even though both conditions
        // are met.
        Assert.Null(scene.ActiveOverlay);

        scene.Panels.ChangePanel(CommonUiScene.InGame);
        scene.Run(0.1);
        // Leaving the game-over panel brings up the held notice without another failed request.
        Assert.Equal(CommonContentTypes.NoInternetOverlay, scene.ActiveOverlay);
        InternetConnectionController.HasConnection = true;
        scene.Run(0.5);
        Assert.Null(scene.ActiveOverlay);
        // One opening for each of the two outages.
        Assert.Equal(2, scene.OverlayOpenings.Count);
    }

    [Theory]
    [InlineData("com.example.glow", "https://apps.apple.com/app/idcom.example.glow")]
    [InlineData(null, null)]
    public void A_newer_minimum_version_brings_up_the_update_popup_whose_ok_opens_the_store_page_and_stays(string? appStoreId, string? expectedUrl)
    {
        using var scene = new CommonUiScene();
        Application.Version = "1.0";
        // The minimum version 9 is above the running 1.0. This JSON text is serialized once more
        // below, because the tracker answer carries gameSettings as a string; a missing store id
        // leaves the property out altogether.
        var gameSettings = "{\"minClientVersion\":9" + (appStoreId is null ? "" : ",\"appStoreId\":\"" + appStoreId + "\"") + "}";
        scene.StartGm("{\"ServerReturnCode\":0,\"playerId\":5,\"gameSettings\":" + System.Text.Json.JsonSerializer.Serialize(gameSettings) + ",\"settings\":\"{}\"}");
        scene.Run(1);
        Assert.Same(scene.Views.UpdateRequired, scene.Popups.ActiveView);
        Assert.True(scene.IsShown(scene.Views.UpdateRequired));

        scene.Views.UpdateOkButton.Click();
        scene.Run(1);

        // Without a store id no address may be opened, and a warning is logged instead. In both
        // cases the popup stays up after the click.
        Assert.Equal(expectedUrl is null ? [] : [expectedUrl], scene.Platform.OpenedUrls.Select(u => u.AbsoluteUri));
        Assert.True(scene.IsShown(scene.Views.UpdateRequired));
        Assert.Same(scene.Views.UpdateRequired, scene.Popups.ActiveView);
        if (expectedUrl is null) Assert.NotEmpty(scene.Logs.Matching(LogLevel.Warning, "the store page cannot be opened, the game has no store id"));
    }

    /// <summary>A request that fails without reaching any server, taken in by the next frame.</summary>
    private static void FailRequest(CommonUiScene scene)
    {
        WebRequest.PostForm("not an address", new WebForm(), TimeSpan.FromSeconds(1));
        scene.Run(0.05);
    }
}
