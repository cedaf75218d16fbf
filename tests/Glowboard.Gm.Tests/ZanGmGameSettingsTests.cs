using ZantoGM;

namespace Glowboard.Gm.Tests;

public class ZanGmGameSettingsTests
{
    /// <summary>
    /// Values are passed in the types they should have after parsing, long for whole numbers and
    /// double for fractions. A name given twice throws in ToDictionary.
    /// </summary>
    private static ZanGmGameSettings Server(params (string Name, object? Value)[] members) =>
        ZanGmGameSettings.FromJsonObject(members.ToDictionary(m => m.Name, m => m.Value));

    private static ZanGmGameSettings Build() => new("com.build.id", legacyMarketingEnabled: true, subscriptionEnabled: true, persistentProgressEnabled: true);

    [Fact]
    public void Store_id_and_tokens_are_taken_only_when_the_server_sends_them()
    {
        var kept = Build();
        kept.CopyFrom(Server(("adjustGiftEvent", "gift")));
        Assert.Equal("com.build.id", kept.AppStoreId);
        Assert.Equal("gift", kept.AdjustGiftEventToken);
        Assert.Null(kept.AdjustFirstOpenEventToken);

        // Null means not sent and keeps the old value, but an empty text counts as sent and
        // replaces it.
        var replaced = Build();
        replaced.CopyFrom(Server(("appStoreId", "")));
        Assert.Equal("", replaced.AppStoreId);
    }

    [Fact]
    public void Flags_always_follow_the_server_and_a_missing_one_turns_off()
    {
        var settings = Build();
        settings.CopyFrom(Server(("trackProgress", true), ("PersistentProgressEnabled", false)));

        Assert.True(settings.TrackProgress);
        Assert.False(settings.LegacyMarketingEnabled);
        Assert.False(settings.SubscriptionEnabled);
        // Stays on as built, although the incoming members carry a false under this name.
        Assert.True(settings.PersistentProgressEnabled);
    }

    [Fact]
    public void A_server_minimum_version_of_zero_keeps_the_current_one()
    {
        var settings = new ZanGmGameSettings();
        settings.CopyFrom(Server(("minClientVersion", 1.5)));
        Assert.Equal(1.5f, settings.MinClientVersion);

        // A missing minimum also reads as 0, so an answer without one cannot erase a known
        // minimum.
        settings.CopyFrom(Server(("minClientVersion", 0L)));
        Assert.Equal(1.5f, settings.MinClientVersion);

        settings.CopyFrom(Server(("minClientVersion", 2L)));
        Assert.Equal(2f, settings.MinClientVersion);
    }

    [Fact]
    public void Members_of_another_type_or_name_count_as_missing()
    {
        // Names are matched by exact case, so the capitalised TrackProgress does not rescue the
        // flag.
        var settings = Server(("minClientVersion", "1.5"), ("trackProgress", "true"), ("appStoreId", 12L), ("TrackProgress", true));

        Assert.Equal(0f, settings.MinClientVersion);
        // 1e300 does not fit a float and reads as 0, not as infinity.
        Assert.Equal(0f, Server(("minClientVersion", 1e300)).MinClientVersion);
        Assert.False(settings.TrackProgress);
        Assert.Null(settings.AppStoreId);
    }
}
