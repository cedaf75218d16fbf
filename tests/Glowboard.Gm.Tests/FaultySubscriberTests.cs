/*
 * Puts a throwing handler ahead of a working one on events of the GM layer and checks what still
 * ran and what was logged. The order of subscription matters: a plain multicast call would stop at
 * the faulty handler, and the silence of the later one would show it. The first test repeats one
 * start against a scripted tracker per event name, with Subscribe turning the name into handlers.
 * The second sends the lifecycle, update and advertising id events through a single run.
 */
using Glowboard.Engine;
using Glowboard.Gm.Tests.Support;
using Glowboard.TestSupport;
using ZantoGM;
using ZantoGM.RemoteSettings;
using ZantoUtils;

namespace Glowboard.Gm.Tests;

/// <summary>A subscriber that throws costs its own call only: the others run and the client still gets ready.</summary>
public class FaultySubscriberTests
{
    /// <summary>
    /// Each name is used twice: it selects a case in Subscribe, and it must appear word for word in
    /// the logged fault. Renaming one here means changing both the switch and the text the client
    /// logs.
    /// </summary>
    public static TheoryData<string> Events =>
    [
        "InternetConnectionController.StatusChanged",
        "ZanGm.StatusChanged",
        "ZanGm.Initialized",
        "RemoteSettingsReceived",
        "ZanRemoteSettingsProvider.Initialized",
        "ZanGmControllerBase.Initialized",
        "RemoteVariable(greeting).ValueUpdated",
    ];

    [Theory]
    [MemberData(nameof(Events))]
    public void A_throwing_subscriber_is_logged_with_its_stack_and_the_client_still_registers_and_gets_ready(string eventName)
    {
        using var gm = new GmTestContext();
        // Starting unreachable makes ComeOnline a real change of connection, so that
        // InternetConnectionController.StatusChanged has something to announce.
        gm.Platform.Reachability = NetworkReachability.NotReachable;
        gm.Server!.Enqueue(ScriptedResponse.Json(TrackerAnswers.Good(0)));
        var later = 0;
        // The handlers are attached before the controller exists, because several of these events
        // fire while it starts up.
        using var greeting = Subscribe(eventName, () => throw new InvalidOperationException("subscriber fault"), () => later++);
        var ready = new List<string>();
        ZanGmControllerBase.DoAfterInitialized(() => ready.Add("gm layer"));

        gm.CreateController();
        gm.ComeOnline(NetworkReachability.ReachableViaLocalAreaNetwork, 1);
        gm.Host.RunSeconds(0.2);

        Assert.True(ZanGm.IsInitialized);
        Assert.Equal(InitializationStatus.Initialized, ZanGm.Status);
        Assert.True(ZanGmControllerBase.IsInitialized);
        // An exact list, so the queued action must run once, neither lost nor repeated because of
        // the fault.
        Assert.Equal(["gm layer"], ready);
        // Only a lower bound is checked, since an event such as ZanGm.StatusChanged can fire
        // several times in one start.
        Assert.True(later > 0, "the subscriber after the faulty one still ran");
        var fault = gm.Logs.At(LogLevel.Exception).First(e => e.Message.Contains("subscriber fault", StringComparison.Ordinal));
        Assert.Contains(eventName, fault.Message, StringComparison.Ordinal);
        // The stack trace has to reach into this class, where the handler was written, so that a
        // log reader can find the culprit and not just the event.
        Assert.Contains(nameof(FaultySubscriberTests), fault.StackTrace, StringComparison.Ordinal);
    }

    [Fact]
    public void The_lifecycle_relays_reach_every_subscriber_past_a_throwing_one()
    {
        using var gm = new GmTestContext();
        // The minimum client version of 9.0 in the tracker's answer is what makes UpdateRequired
        // fire during the start.
        gm.Server!.Enqueue(ScriptedResponse.Json(TrackerAnswers.Good(0, gameSettings: "{\"minClientVersion\":9.0}")));
        var heard = new List<string>();
        ZanGmControllerBase.PauseStateChanged += _ => throw new InvalidOperationException("pause fault");
        ZanGmControllerBase.PauseStateChanged += p => heard.Add("pause " + p);
        ZanGmControllerBase.FocusStateChanged += _ => throw new InvalidOperationException("focus fault");
        ZanGmControllerBase.FocusStateChanged += f => heard.Add("focus " + f);
        ZanGmControllerBase.UpdateRequired += () => throw new InvalidOperationException("update fault");
        ZanGmControllerBase.UpdateRequired += () => heard.Add("update");
        ZanGmControllerBase.ApplicationQuit += () => throw new InvalidOperationException("quit fault");
        ZanGmControllerBase.ApplicationQuit += () => heard.Add("quit");
        ZanGmConfig.AdvertisingIdReceived += () => throw new InvalidOperationException("advertising fault");
        ZanGmConfig.AdvertisingIdReceived += () => heard.Add("advertising id");
        gm.CreateController();
        gm.WaitForAttempt(1);
        gm.Host.RunSeconds(0.2);

        // Posted events wait until the next host step delivers them, in the order they were
        // posted; hence focus comes before pause in the expected list.
        gm.Host.Engine.PostAppEvent(AppEventKind.Focus, false);
        gm.Host.Engine.PostAppEvent(AppEventKind.Pause, true);
        gm.Host.Step();
        ZanGm.Config!.OnAdvertisingIdReceived("ad-0001", true, null);
        gm.Host.Engine.Quit();
        // Quit only asks for the end; this further step lets the quit relay run.
        gm.Host.Step(0);

        Assert.Equal(["update", "focus False", "pause True", "advertising id", "quit"], heard);
        // One logged exception per faulty handler: pause, focus, update, quit and advertising. The
        // leading space in the search text matches all five messages.
        Assert.Equal(5, gm.Logs.At(LogLevel.Exception).Count(e => e.Message.Contains(" fault", StringComparison.Ordinal)));
        // The last-active date is stored even though the pause and quit handlers threw, so a
        // faulty subscriber does not cost the client its own saving.
        Assert.Equal(ZanGmConfig.FormatDate(DateTime.UtcNow), gm.Host.Engine.Preferences.GetString("gmLastActiveAt", ""));
    }

    /// <summary>Subscribes a faulty handler, then a sound one, to the named event.</summary>
    private static RemoteString Subscribe(string eventName, Action fault, Action sound)
    {
        switch (eventName)
        {
            case "InternetConnectionController.StatusChanged":
                InternetConnectionController.StatusChanged += _ => fault();
                InternetConnectionController.StatusChanged += _ => sound();
                break;
            case "ZanGm.StatusChanged":
                // Before the remote settings exist, so the faulty one is the first to hear of every status.
                ZanGm.StatusChanged += _ => fault();
                ZanGm.StatusChanged += _ => sound();
                break;
            case "ZanGm.Initialized":
                ZanGm.Initialized += (_, _) => fault();
                ZanGm.Initialized += (_, _) => sound();
                break;
            case "RemoteSettingsReceived":
                ZanGm.RemoteSettings.RemoteSettingsReceived += _ => fault();
                ZanGm.RemoteSettings.RemoteSettingsReceived += _ => sound();
                break;
            case "ZanRemoteSettingsProvider.Initialized":
                ZanGm.RemoteSettings.Initialized += _ => fault();
                ZanGm.RemoteSettings.Initialized += _ => sound();
                break;
            case "ZanGmControllerBase.Initialized":
                ZanGmControllerBase.Initialized += fault;
                ZanGmControllerBase.Initialized += sound;
                break;
            case "RemoteVariable(greeting).ValueUpdated":
                var greeting = new RemoteString("greeting", "");
                greeting.ValueUpdated += fault;
                greeting.ValueUpdated += sound;
                // This variable goes back to the caller, which holds it until the settings have
                // arrived and disposes of it when the test ends.
                return greeting;
        }
        // The other events need no variable, but the caller disposes whatever it gets, so an
        // unnamed one is returned. A name without a case also lands here with nothing subscribed;
        // the later handler then never runs and the test fails.
        return new RemoteString("", "");
    }
}
