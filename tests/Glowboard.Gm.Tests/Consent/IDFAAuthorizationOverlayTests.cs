/*
 * Tests the consent overlay from opening to its reported decision. Opening counts a showing and
 * starts the glow; Later closes at once, while Allow keeps the overlay up until the system prompt
 * is answered, or closes it when no prompt comes. Each decision is sent as an app event, held back
 * until the GM client is initialized and the tracking answer is known. A simulated platform and
 * SDK stand at both ends, and the host is run for fractions of a second so openings, fades and
 * closings can play out.
 */
using Glowboard.Engine;
using Glowboard.Gm.Tests.Support;
using Glowboard.TestSupport;
using ZantoFacebook;
using ZantoGM;
using ZantoNavigation.Models;

namespace Glowboard.Gm.Tests.Consent;

public class IDFAAuthorizationOverlayTests
{
    /// <summary>
    /// The preference under which showings are counted; the total goes into the report as its
    /// count.
    /// </summary>
    private const string ShowCountKey = "attOverlayTotalShowCountKey";

    [Fact]
    public void The_first_opening_counts_itself_shows_the_default_texts_and_pulses_the_glow()
    {
        // No settings are loaded, so the overlay falls back to its default header and description.
        using var consent = new ConsentTestContext();
        var scene = new ConsentOverlayScene();
        consent.Gm.Host.Step();

        scene.Open();

        Assert.Equal(1, PlayerPrefs.GetInt(ShowCountKey));
        Assert.Equal(IDFAAuthorizationOverlay.DefaultHeader, scene.Header.Value);
        Assert.True(scene.Header.RichText);
        Assert.Equal(IDFAAuthorizationOverlay.DefaultDescription, scene.Description.Value);

        // Samples fall at 0.3, 0.6, 0.9, 1.2 and 1.5 s. With a fade of 0.6 s each way, the second
        // is at the transparent end, the fourth back at the starting 0.6, and the fifth on the way
        // out again.
        var alphas = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            consent.Gm.Host.RunSeconds(0.3);
            alphas.Add(scene.Glow.Color.A);
        }
        // Out to transparent over 0.6 s and back, without end; the hue stays.
        Assert.InRange(alphas[0], 0.05f, 0.55f);
        Assert.InRange(alphas[1], 0f, 0.05f);
        Assert.InRange(alphas[3], 0.55f, 0.6f);
        Assert.InRange(alphas[4], 0.05f, 0.55f);
        Assert.Equal(ConsentOverlayScene.InitialGlow.G, scene.Glow.Color.G);
    }

    [Fact]
    public void Allow_leaves_the_overlay_open_with_a_steady_glow_until_the_answer_closes_it_and_reports_the_decision()
    {
        var platform = new SimulatedTrackingPlatform();
        using var consent = new ConsentTestContext(platform, startServer: true);
        // The answer is queued before the client is created, because creating it starts the
        // request.
        consent.Gm.Server!.Enqueue(ScriptedResponse.Json(TrackerAnswers.Good(0)));
        consent.Gm.CreateController();
        consent.Gm.WaitForAttempt(1);
        ZanFacebookController.Initialize();
        consent.Sdk.CompleteInit(success: true);
        var scene = new ConsentOverlayScene();
        consent.Gm.Host.Step();

        scene.Open(atStart: true, isInitial: true);
        consent.Gm.Host.RunSeconds(0.45);
        scene.Allow.Click();
        consent.Gm.Host.RunSeconds(1);

        Assert.True(scene.IsOpen);
        Assert.True(platform.IsPromptUp);
        // Allow came 0.45 s into the first fade, so the glow was partly gone; it must stop at full
        // alpha, not at the faded value nor at the starting 0.6.
        Assert.Equal(ConsentOverlayScene.InitialGlow.WithAlpha(1f), scene.Glow.Color);
        // The app is activated only once the tracking decision is known, so the report waits for it too.
        Assert.Empty(consent.Sdk.Events);

        // The answer, not the click, closes the overlay. The decision reported is still Allow,
        // since it names the button pressed and not what the system was told.
        platform.Answer(IDFAAuthorizationStatus.Denied);
        consent.Gm.Host.RunSeconds(0.5);

        Assert.False(scene.Overlay.SceneObject.ActiveSelf);
        Assert.Equal([CommonContentTypes.IDFAAuthorizationOverlay], scene.Closes);
        var report = Assert.Single(consent.Sdk.Events, e => e.Name == "ATTCustomOverlay");
        // The order matters: other checks read IsInitial at index 4 and the count at index 5.
        Assert.Equal(
            [new("AbTestId", 7), new("AbTestGroup", 2), new("Result", "Allow"), new("AtStart", "True"), new("IsInitial", "True"), new KeyValuePair<string, object>("Count", 1)],
            report.Parameters);
        Assert.Null(report.ValueToSum);
        // A denied permission is passed to the SDK as tracking switched off, as the second call it
        // receives.
        Assert.Equal("tracking False", consent.Sdk.Calls[1]);
    }

    [Fact]
    public void Later_closes_the_overlay_and_ends_the_flow_without_asking_the_system()
    {
        var platform = new SimulatedTrackingPlatform();
        using var consent = new ConsentTestContext(platform, "{\"idfaAuthorizationWithCustomUi\":true}");
        var scene = new ConsentOverlayScene();
        consent.Gm.Host.Step();
        // Attached before the flow begins, because the request for the custom overlay is raised
        // inside the call and the overlay is expected to be open when it returns.
        ZanGmIDFAController.IDFACustomUiAuthorizationInitiated += (atStart, isInitial) => scene.Open(atStart, isInitial);
        var ended = 0;

        ZanGmIDFAController.TryToInitiateAuthorization(true, true, () => ended++);
        Assert.True(scene.IsOpen);
        consent.Gm.Host.RunSeconds(0.5);
        scene.Later.Click();
        consent.Gm.Host.RunSeconds(0.5);

        // Counting shows that the callback runs, and runs just once.
        Assert.Equal(1, ended);
        Assert.Equal(0, platform.PromptsShown);
        // The mark of a request is absent because the system was not asked.
        Assert.False(PlayerPrefs.HasKey("idfaAuthorizationRequested"));
        Assert.Equal([CommonContentTypes.IDFAAuthorizationOverlay], scene.Closes);
        Assert.Equal(ConsentOverlayScene.InitialGlow.WithAlpha(1f), scene.Glow.Color);
    }

    [Fact]
    public void Allow_where_no_prompt_comes_up_closes_the_overlay_and_ends_the_flow()
    {
        var platform = new SimulatedTrackingPlatform();
        using var consent = new ConsentTestContext(platform, "{\"idfaAuthorizationWithCustomUi\":true}");
        var scene = new ConsentOverlayScene();
        consent.Gm.Host.Step();
        ZanGmIDFAController.IDFACustomUiAuthorizationInitiated += (atStart, isInitial) => scene.Open(atStart, isInitial);
        var ended = 0;

        ZanGmIDFAController.TryToInitiateAuthorization(true, true, () => ended++);
        Assert.True(scene.IsOpen);
        // The system stops requiring the permission while the overlay is up: Allow brings no prompt and no answer.
        platform.RequiresAuthorization = false;
        consent.Gm.Host.RunSeconds(0.5);
        scene.Allow.Click();
        consent.Gm.Host.RunSeconds(0.5);

        // With no answer to wait for, the overlay has to close itself and end the flow, or the
        // caller would wait for ever.
        Assert.Equal(1, ended);
        Assert.Equal(0, platform.PromptsShown);
        Assert.False(scene.Overlay.SceneObject.ActiveSelf);
        Assert.Null(scene.Overlays.ActiveView);
    }

    /// <summary>
    /// Two showings are closed with Later while the client has no answer yet. Both reports wait and
    /// are built only once the client is ready, so they carry the count of that time.
    /// </summary>
    [Fact]
    public void Decisions_made_before_the_gm_client_is_initialized_are_reported_after_it_with_the_count_of_that_moment()
    {
        using var consent = new ConsentTestContext(startServer: true);
        ZanFacebookController.Initialize();
        consent.Sdk.CompleteInit(success: true);
        var scene = new ConsentOverlayScene();
        consent.Gm.Host.Step();
        for (var i = 0; i < 2; i++)
        {
            // Only the first showing is marked initial, which lets the reports be told apart
            // later.
            scene.Open(atStart: false, isInitial: i == 0);
            consent.Gm.Host.RunSeconds(0.5);
            scene.Later.Click();
            consent.Gm.Host.RunSeconds(0.5);
        }
        Assert.DoesNotContain(consent.Sdk.Events, e => e.Name == "ATTCustomOverlay");

        consent.Gm.Server!.Enqueue(ScriptedResponse.Json(TrackerAnswers.Good(0)));
        consent.Gm.CreateController();
        consent.Gm.WaitForAttempt(1);

        var reports = consent.Sdk.Events.Where(e => e.Name == "ATTCustomOverlay").ToList();
        Assert.Equal(2, reports.Count);
        // Both say 2, not 1 and 2, because the count is read when the report is sent and by then
        // both showings had been counted.
        Assert.All(reports, r => Assert.Equal(new KeyValuePair<string, object>("Count", 2), r.Parameters[5]));
        // True comes before False, so the waiting reports go out in the order the decisions were
        // made.
        Assert.Equal(["True", "False"], reports.Select(r => (string)r.Parameters[4].Value));
        Assert.True(consent.Gm.LogsContain("Facebook - ATTCustomOverlay event Reported!\nAbTestId: 7\nAbTestGroup: 2\nResult: Later\nAtStart: False\nIsInitial: True\nShowCount: 2"));
    }

    /// <summary>
    /// The accepted header has closed, properly nested b and color tags with a hexadecimal colour.
    /// The others each break one rule: a mismatched closing tag, crossed nesting, a tag of another
    /// kind, a colour given by name, an unclosed tag, and a bare less-than sign.
    /// </summary>
    [Theory]
    [InlineData("<b>Allow</b> <color=#FF0000AA>now</color>", true)]
    [InlineData("<b>Allow</color> now", false)]
    [InlineData("<b><color=#02CE55>Allow</b></color>", false)]
    [InlineData("Allow <i>now</i>", false)]
    [InlineData("<color=green>Allow</color>", false)]
    [InlineData("<b>Allow now", false)]
    [InlineData("Allow now < later", false)]
    public void A_remote_header_is_shown_in_rich_text_only_when_its_tags_are_sound(string header, bool rich)
    {
        using var consent = new ConsentTestContext(settings: "{\"idfaAuthorizationHeader\":" + TrackerAnswers.Quote(header) + ",\"idfaAuthorizationDesc\":\"Tailored.\"}");
        var scene = new ConsentOverlayScene();
        consent.Gm.Host.Step();

        scene.Open();

        // An unsound header is not repaired or replaced: the text stays as received and just loses
        // its rich formatting, so its tags show as plain characters.
        Assert.Equal(header, scene.Header.Value);
        Assert.Equal(rich, scene.Header.RichText);
        Assert.Equal("Tailored.", scene.Description.Value);
    }
}
