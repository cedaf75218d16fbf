/*
 * Checks how a settings text becomes typed values, both through the provider's getters and through
 * variables such as RemoteInt, without a server. LoadOffline stores the text and then sets the
 * status to Failed, which makes the provider load the stored copy within that call. The ready
 * signal is separate and needs simulated frames. Variables and waiting actions can be registered
 * before or after the load, and the tests cover both orders.
 */
using Glowboard.Engine;
using Glowboard.Gm.Tests.Support;
using ZantoGM;
using ZantoGM.RemoteSettings;

namespace Glowboard.Gm.Tests;

public class RemoteSettingsTests
{
    /// <summary>
    /// The entries pair a value with its lookalikes, such as 12 with "12" and true with "TRUE" and
    /// 1, to show which forms each getter accepts.
    /// </summary>
    private const string Stored = """
        {"int":12,"intText":"12","real":12.5,"two":2.0,"flagText":"TRUE","flagOne":1,"flag":true,"text":"hi",
         "nothing":null,"object":{"a":1},"list":[1,"2","x"],"empty":[],"reals":[1.5,2.5]}
        """;

    /// <summary>Loads a settings text the way an offline launch does: from the stored copy, on a failed attempt.</summary>
    private static ZanRemoteSettingsProvider LoadOffline(string? stored)
    {
        var provider = ZanGm.RemoteSettings;
        if (stored is not null) PlayerPrefs.SetString("settings", stored);
        // The status change triggers the load, so the text has to be stored before it. With null,
        // nothing is written first.
        ZanGm.Status = InitializationStatus.Failed;
        return provider;
    }

    [Fact]
    public void Getters_read_the_text_form_of_each_value()
    {
        using var gm = new GmTestContext(startServer: false);
        var settings = LoadOffline(Stored);

        Assert.Equal(12, settings.GetInt("int", 7));
        Assert.Equal(12, settings.GetInt("intText", 7));
        // The default 7 is only for missing keys. A key that exists but does not read as an
        // integer gives 0: "12.5" fails, while 2.0 has the text form "2" and reads as 2.
        Assert.Equal(0, settings.GetInt("real", 7));
        Assert.Equal(2, settings.GetInt("two", 7));
        Assert.Equal(0, settings.GetInt("flag", 7));
        Assert.Equal(7, settings.GetInt("absent", 7));
        Assert.Equal(12.5f, settings.GetFloat("real", 1f));
        Assert.Equal(0f, settings.GetFloat("text", 1f));
        Assert.True(settings.GetBool("flagText", false));
        // The same rule for flags: 1 is present but is not the word true, so the answer is false
        // in spite of the default.
        Assert.False(settings.GetBool("flagOne", true));
        Assert.True(settings.GetBool("absent", true));
        Assert.Equal("True", settings.GetString("flag", ""));
        Assert.Equal("2", settings.GetString("two", ""));
        // A JSON null counts as a present key with empty text, so the default "d" is not used.
        Assert.Equal("", settings.GetString("nothing", "d"));
        Assert.True(settings.HasKey("nothing"));
        Assert.False(settings.HasKey("absent"));
    }

    [Fact]
    public void Objects_and_arrays_come_back_converted_or_as_a_copy_of_the_default()
    {
        using var gm = new GmTestContext(startServer: false);
        var settings = LoadOffline(Stored);
        var defaultList = new List<int> { 9 };
        var defaultObject = new Dictionary<string, object?> { ["d"] = 1L };

        // The text "2" is converted and "x" is left out, so [1,"2","x"] becomes [1, 2].
        Assert.Equal([1, 2], settings.GetArray("list", defaultList));
        var fromEmpty = settings.GetArray("empty", defaultList);
        Assert.Equal([9], fromEmpty);
        // A caller may change the list it gets back, and the default must not change with it.
        Assert.NotSame(defaultList, fromEmpty);
        Assert.Equal([9], settings.GetArray("text", defaultList));
        Assert.True(gm.LogsContain("Incoming object is NOT list!!!!"));
        Assert.Equal([1.5f, 2.5f], settings.GetArray("reals", new List<float>()));

        Assert.Equal(1L, settings.GetObject("object", defaultObject)["a"]);
        var copy = settings.GetObject("text", defaultObject);
        Assert.NotSame(defaultObject, copy);
        Assert.Equal(1L, copy["d"]);
    }

    [Fact]
    public void Before_anything_is_loaded_every_getter_answers_its_default_with_an_error()
    {
        using var gm = new GmTestContext(startServer: false);
        var settings = ZanGm.RemoteSettings;

        Assert.Equal(4, settings.GetInt("int", 4));
        Assert.False(settings.HasKey("int"));
        Assert.Equal("d", settings.GetString("text", "d"));

        // One error for each of the three calls above, HasKey included.
        Assert.Equal(3, gm.Logs.Matching(LogLevel.Error, "KesRemoteSettings did NOT received!").Count);
    }

    [Fact]
    public void A_stored_copy_that_is_not_an_object_loads_as_an_empty_set()
    {
        using var gm = new GmTestContext(startServer: false);
        var settings = LoadOffline("[1,2");

        // Broken text still counts as received, only without keys.
        Assert.True(settings.IsRemoteSettingsReceived);
        Assert.False(settings.HasKey("int"));
    }

    [Fact]
    public void Variables_take_loaded_values_report_missing_keys_and_keep_their_default_otherwise()
    {
        using var gm = new GmTestContext(startServer: false);
        var flag = new RemoteBool("flagText", false);
        var count = new RemoteInt("intText", 1);
        var missing = new RemoteString("notThere", "fallback");
        // A variable with an empty key has nothing to look up, so it keeps 0.5 through the load.
        var keyless = new RemoteFloat("", 0.5f);
        var updates = 0;
        count.ValueUpdated += () => updates++;

        LoadOffline(Stored);

        Assert.True(flag);
        Assert.Equal("True", flag.ToString());
        Assert.Equal(12, (int)count);
        // Loading changes the value to 12 but leaves Default at 1.
        Assert.Equal(1, count.Default);
        Assert.Equal(1, updates);
        Assert.True(count.IsUpdated);
        Assert.Equal("fallback", missing.Value);
        Assert.False(missing.IsUpdated);
        Assert.True(gm.LogsContain("Key: 'notThere' does not exist in KesRemoteSettings."));
        Assert.Equal(0.5f, (float)keyless);
        Assert.False(keyless.IsUpdated);
    }

    [Fact]
    public void A_variable_made_after_loading_takes_the_value_at_once_and_a_disposed_one_stops_following()
    {
        using var gm = new GmTestContext(startServer: false);
        LoadOffline(Stored);

        var text = new RemoteString("text", "");
        Assert.Equal("hi", (string)text);

        text.Dispose();
        // Disposing ends the updates but keeps the last value readable.
        Assert.Equal("hi", text.Value);
    }

    [Fact]
    public void The_ready_signal_comes_one_fixed_step_after_loading_and_runs_waiting_actions_in_order()
    {
        using var gm = new GmTestContext(startServer: false);
        var settings = ZanGm.RemoteSettings;
        var order = new List<int>();
        settings.DoAfterInitialized(() => order.Add(1));
        settings.DoAfterInitialized(() => order.Add(2));

        LoadOffline(null);
        Assert.Empty(order);
        // Five frames of 0.02 s leave room for the fixed step on which the signal is sent. Right
        // after the load, the list above is still empty.
        gm.Host.Frames(5, 0.02);

        Assert.Equal([1, 2], order);
        Assert.True(settings.IsInitialized);
        // Once ready, an action runs within the call itself and does not wait for another signal.
        settings.DoAfterInitialized(() => order.Add(3));
        Assert.Equal([1, 2, 3], order);
    }
}
