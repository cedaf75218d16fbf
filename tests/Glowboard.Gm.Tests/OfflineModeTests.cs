/*
 * Checks that the GM layer becomes ready when the tracker cannot be reached or sends no usable
 * settings, and which values it then serves. The tests set the reachability and the stored
 * "settings" text before CreateController, because start-up uses both, and then run simulated
 * time. A valid settings text from the server replaces the stored copy; otherwise the stored copy
 * stays in force, and without one the defaults do. Values are read through getters and through
 * RemoteInt variables, which follow later loads.
 */
using Glowboard.Engine;
using Glowboard.Gm.Tests.Support;
using Glowboard.TestSupport;
using ZantoGM;
using ZantoGM.RemoteSettings;

namespace Glowboard.Gm.Tests;

public class OfflineModeTests
{
    [Fact]
    public void Offline_first_launch_is_ready_with_nothing_loaded_and_every_variable_at_its_default()
    {
        using var gm = new GmTestContext();
        gm.Platform.Reachability = NetworkReachability.NotReachable;
        var interval = new RemoteInt("idfaAuthorizationInterval", 3);
        var ready = new List<bool>();
        ZanGm.RemoteSettings.Initialized += ready.Add;
        gm.CreateController();

        gm.Host.RunSeconds(3);

        Assert.Equal([InitializationStatus.WaitingToConnectInternet], gm.Statuses);
        // The signal fires even though nothing was loaded, and its false says so. Code waiting for
        // readiness is therefore not held up by a missing network.
        Assert.Equal([false], ready);
        Assert.True(ZanGmControllerBase.IsInitialized);
        Assert.Equal(3, (int)interval);
        // The value 3 alone could also have been loaded, so this flag is what shows that the
        // variable still stands on its default.
        Assert.False(interval.IsUpdated);
        Assert.Equal(0, gm.Server!.RequestCount);
        Assert.Equal(3, ZanGm.RemoteSettings.GetInt("idfaAuthorizationInterval", 3));
        Assert.True(gm.LogsContain("KesRemoteSettings did NOT received!"));
    }

    [Fact]
    public void Offline_launch_after_an_online_one_loads_the_stored_copy_before_the_ready_signal()
    {
        using var gm = new GmTestContext();
        gm.Platform.Reachability = NetworkReachability.NotReachable;
        PlayerPrefs.SetString("settings", TrackerAnswers.SettingsText);
        var interval = new RemoteInt("idfaAuthorizationInterval", 3);
        // Zero is neither the default 3 nor the stored 5, so the check below can tell a callback
        // that never ran from one that ran before the load.
        var valueAtReady = 0;
        ZanGm.RemoteSettings.DoAfterInitialized(() => valueAtReady = interval);
        gm.CreateController();

        gm.Host.RunSeconds(1);

        Assert.True(ZanGmControllerBase.IsInitialized);
        Assert.Equal(5, valueAtReady);
        Assert.True(interval.IsUpdated);
        Assert.Equal("hello", ZanGm.RemoteSettings.GetString("greeting", ""));
    }

    [Fact]
    public void When_the_network_comes_back_the_server_settings_replace_the_offline_ones_and_ready_fires_again()
    {
        using var gm = new GmTestContext();
        gm.Platform.Reachability = NetworkReachability.NotReachable;
        // The stored 4 differs from the default 3 and from the server's 5, so each step below
        // shows which source is in force.
        PlayerPrefs.SetString("settings", "{\"idfaAuthorizationInterval\":4}");
        gm.Server!.Enqueue(ScriptedResponse.Json(TrackerAnswers.Good(0)));
        var interval = new RemoteInt("idfaAuthorizationInterval", 3);
        var updates = 0;
        interval.ValueUpdated += () => updates++;
        var ready = new List<bool>();
        ZanGm.RemoteSettings.Initialized += ready.Add;
        gm.CreateController();
        gm.Host.RunSeconds(2);
        Assert.Equal(4, (int)interval);

        gm.ComeOnline(NetworkReachability.ReachableViaCarrierDataNetwork, attempt: 1);

        Assert.Equal(
            [InitializationStatus.WaitingToConnectInternet, InitializationStatus.Initializing, InitializationStatus.Initialized],
            gm.Statuses);
        // The first true comes from loading the stored copy, the second from the server's
        // settings.
        Assert.Equal([true, true], ready);
        Assert.Equal(5, (int)interval);
        // One update for 3 to 4 from the stored copy and one for 4 to 5 from the server.
        Assert.Equal(2, updates);
        Assert.Equal(TrackerAnswers.SettingsText, PlayerPrefs.GetString("settings"));
    }

    [Fact]
    public void A_server_answer_without_settings_still_makes_the_layer_ready_from_the_stored_copy()
    {
        using var gm = new GmTestContext();
        PlayerPrefs.SetString("settings", "{\"idfaAuthorizationInterval\":4}");
        // The answer is a success without settings, so the client is initialized while the values
        // have to come from the stored 4.
        gm.Server!.Enqueue(ScriptedResponse.Json(TrackerAnswers.Good(0, settings: null)));
        gm.CreateController();

        gm.WaitForAttempt(1);
        gm.Host.RunSeconds(0.1);

        Assert.True(ZanGm.IsInitialized);
        Assert.True(ZanGmControllerBase.IsInitialized);
        Assert.Equal(4, ZanGm.RemoteSettings.GetInt("idfaAuthorizationInterval", 3));
    }

    [Fact]
    public void A_settings_member_that_is_not_text_counts_as_none_and_the_stored_copy_is_used()
    {
        using var gm = new GmTestContext();
        PlayerPrefs.SetString("settings", "{\"idfaAuthorizationInterval\":4}");
        // The settings arrive as a JSON object, where the client expects a text that contains
        // JSON. The 9 inside must therefore not appear anywhere.
        gm.Server!.Enqueue(ScriptedResponse.Json("{\"ServerReturnCode\":0,\"playerId\":8,\"gameSettings\":\"{}\",\"settings\":{\"idfaAuthorizationInterval\":9}}"));
        gm.CreateController();

        gm.WaitForAttempt(1);
        gm.Host.RunSeconds(0.1);

        Assert.True(ZanGmControllerBase.IsInitialized);
        Assert.Equal(4, ZanGm.RemoteSettings.GetInt("idfaAuthorizationInterval", 3));
        // The stored text must survive as well, or the next offline launch would have nothing to
        // load.
        Assert.Equal("{\"idfaAuthorizationInterval\":4}", PlayerPrefs.GetString("settings"));
        Assert.True(gm.LogsContain("Server returned MALFORMED RemoteSettings"));
    }

    [Fact]
    public void A_malformed_settings_member_after_offline_mode_keeps_getters_and_variables_on_the_stored_copy()
    {
        using var gm = new GmTestContext();
        gm.Platform.Reachability = NetworkReachability.NotReachable;
        PlayerPrefs.SetString("settings", "{\"idfaAuthorizationInterval\":4}");
        gm.Server!.Enqueue(ScriptedResponse.Json("{\"ServerReturnCode\":0,\"playerId\":8,\"gameSettings\":\"{}\",\"settings\":[1]}"));
        var interval = new RemoteInt("idfaAuthorizationInterval", 3);
        gm.CreateController();
        // Unlike in the test above, the stored copy is loaded before the malformed answer arrives,
        // so the answer has to leave values already in use untouched.
        gm.Host.RunSeconds(2);
        Assert.Equal(4, (int)interval);

        gm.ComeOnline(NetworkReachability.ReachableViaLocalAreaNetwork, attempt: 1);

        Assert.Equal(InitializationStatus.Initialized, gm.Statuses[^1]);
        Assert.Equal(4, (int)interval);
        Assert.Equal(4, ZanGm.RemoteSettings.GetInt("idfaAuthorizationInterval", 3));
    }
}
