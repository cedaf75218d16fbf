using System.Globalization;
using Glowboard.Engine;
using Glowboard.Gm.Tests.Support;
using Glowboard.TestSupport;
using ZantoGM;

namespace Glowboard.Gm.Tests;

public class ZanGmConfigTests
{
    [Fact]
    public void The_first_launch_is_recorded_once()
    {
        using var gm = new GmTestContext(startServer: false);

        var first = new ZanGmConfig(1, GmTestContext.Secret);
        Assert.True(first.IsFirstSession);
        // Building the config already writes 0 here, and that is what makes the second one a later
        // session. The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, PlayerPrefs.GetInt("gmIsFirstTime", -1));
        Assert.Equal(0, first.UserAge);
        Assert.Equal(DateTime.UtcNow.Date, first.InitialLaunchTime);

        var second = new ZanGmConfig(1, GmTestContext.Secret);
        Assert.False(second.IsFirstSession);
    }

    /// <summary>
    /// The impression entry holds half of a surrogate pair, which is no valid text. It sits between
    /// good entries, so the store has to drop that one and carry on with the install date behind
    /// it; losing the whole file would give the player a new identity.
    /// </summary>
    [Fact]
    public void The_identity_survives_a_damaged_neighbour_in_the_preference_file()
    {
        using var gm = new GmTestContext(startServer: false);
        using var dir = new TempDirectory();
        var path = dir.File(PreferenceStore.DefaultFileName);
        File.WriteAllText(path, "{\"format\":\"glowboard-preferences\",\"version\":1,\"entries\":{"
            + "\"gmDeviceId\":{\"type\":\"text\",\"value\":\"device-from-last-run\"},"
            + "\"gmIsFirstTime\":{\"type\":\"int\",\"value\":0},"
            + "\"gmRawImpressionData\":{\"type\":\"text\",\"value\":\"{\\ud800\"},"
            + "\"gmInitialLaunchTime\":{\"type\":\"text\",\"value\":\"" + DateTime.UtcNow.Date.AddDays(-2).ToString("dd MMMM yyyy", CultureInfo.InvariantCulture) + "\"}}}");
        // The store must be swapped in before the config is built, because the constructor reads
        // the device id and the first-launch flag.
        gm.Host.Engine.Preferences = PreferenceStore.Open(path);

        var config = new ZanGmConfig(1, "k");

        Assert.Equal("device-from-last-run", config.DeviceId);
        Assert.False(config.IsFirstSession);
        Assert.Equal(2, config.UserAge);
        Assert.False(PlayerPrefs.HasKey("gmRawImpressionData"));
    }

    [Fact]
    public void User_age_counts_whole_days_since_the_install_date_whatever_the_hour()
    {
        using var gm = new GmTestContext(startServer: false);
        var config = new ZanGmConfig(1, GmTestContext.Secret);

        // Only the date is kept, so the age is the difference between two calendar dates. Shortly
        // after midnight UTC this moment lies little more than two days back, yet the age is 3.
        config.InitialLaunchTime = DateTime.UtcNow.Date.AddDays(-3).AddHours(23.9);

        Assert.Equal(3, config.UserAge);
        Assert.Equal(DateTime.UtcNow.Date.AddDays(-3).ToString("dd MMMM yyyy", CultureInfo.InvariantCulture), PlayerPrefs.GetString("gmInitialLaunchTime"));
    }

    private sealed class SetClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }

    [Fact]
    public void The_install_date_and_the_user_age_follow_the_gm_clock()
    {
        using var gm = new GmTestContext(startServer: false);
        var clock = new SetClock(new DateTimeOffset(2031, 3, 5, 0, 30, 0, TimeSpan.Zero));
        GmClock.Provider = clock;

        var config = new ZanGmConfig(1, GmTestContext.Secret);
        Assert.Equal("05 March 2031", PlayerPrefs.GetString("gmInitialLaunchTime"));
        clock.Now = clock.Now.AddDays(3).AddHours(23);

        Assert.Equal(3, config.UserAge);
    }

    [Fact]
    public void Dates_are_stored_in_english_whatever_the_culture_and_read_back()
    {
        using var gm = new GmTestContext(startServer: false);
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // German spells the month differently, so formatting with the current culture would
            // store another text than the one expected below.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            var config = new ZanGmConfig(1, GmTestContext.Secret);

            config.LastActiveAt = new DateTime(2021, 3, 5, 17, 30, 0, DateTimeKind.Utc);

            Assert.Equal("05 March 2021", PlayerPrefs.GetString("gmLastActiveAt"));
            // The time of day is lost in storage: 17:30 comes back as midnight. DateTime equality
            // ignores the kind, so this does not check that the value is marked as UTC.
            Assert.Equal(new DateTime(2021, 3, 5, 0, 0, 0, DateTimeKind.Utc), config.LastActiveAt);
        }
        finally
        {
            // The culture belongs to the thread, which later tests may share.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void A_stored_date_that_does_not_parse_reads_as_now()
    {
        using var gm = new GmTestContext(startServer: false);
        var config = new ZanGmConfig(1, GmTestContext.Secret);

        // A German month name cannot be read by the English format. The getter then falls back to
        // the current time, which makes the age 0 instead of failing.
        PlayerPrefs.SetString("gmInitialLaunchTime", "5. März 2021");

        // The clock is read twice, here and inside the getter, so the two moments can only be
        // compared within a tolerance.
        Assert.InRange((DateTime.UtcNow - config.InitialLaunchTime).Duration(), TimeSpan.Zero, TimeSpan.FromMinutes(1));
        Assert.Equal(0, config.UserAge);
    }

    [Fact]
    public void The_desktop_answers_the_all_zero_advertising_id_on_a_later_frame_without_the_event()
    {
        using var gm = new GmTestContext(startServer: false);
        var raised = 0;
        ZanGmConfig.AdvertisingIdReceived += () => raised++;
        var config = new ZanGmConfig(1, GmTestContext.Secret);
        Assert.False(config.IsAdvertisingIdReceived);

        // The platform's answer arrives with a frame and not inside the constructor, so even a
        // frame of no length is enough to deliver it.
        gm.Host.Step(0);

        // The flag says that an answer came, not that it held a usable id; the event stays silent
        // for an answer without one.
        Assert.True(config.IsAdvertisingIdReceived);
        Assert.Equal("", config.AdvertisingId);
        Assert.Equal(0, raised);
        Assert.True(gm.LogsContain("Advertising Id Received. Id: 00000000-0000-0000-0000-000000000000, TrackingEnabled: False"));
    }

    [Fact]
    public void A_real_advertising_id_is_stored_and_announced_once_per_answer()
    {
        using var gm = new GmTestContext(startServer: false);
        var raised = 0;
        ZanGmConfig.AdvertisingIdReceived += () => raised++;
        var config = new ZanGmConfig(1, GmTestContext.Secret);
        Assert.Null(config.AdvertisingId);

        // Called directly and with no frame run, so the platform's own answer has not arrived and
        // the count reflects this call alone.
        config.OnAdvertisingIdReceived("38400000-8cf0-11bd-b23e-10b96e40000d", true, null);

        Assert.Equal("38400000-8cf0-11bd-b23e-10b96e40000d", config.AdvertisingId);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void A_stored_device_id_is_reused_on_later_launches()
    {
        using var gm = new GmTestContext(startServer: false);
        PlayerPrefs.SetString("gmDeviceId", "stored-device");

        Assert.Equal("stored-device", new ZanGmConfig(1, GmTestContext.Secret).DeviceId);

        PlayerPrefs.DeleteKey("gmDeviceId");
        // With no stored id the constructor makes one and saves it at once, so the next config
        // reads the same id back.
        var fresh = new ZanGmConfig(1, GmTestContext.Secret);
        Assert.Equal(fresh.DeviceId, PlayerPrefs.GetString("gmDeviceId"));
        Assert.Equal(fresh.DeviceId, new ZanGmConfig(1, GmTestContext.Secret).DeviceId);
    }

    [Fact]
    public void Flags_read_true_only_for_a_stored_one()
    {
        using var gm = new GmTestContext(startServer: false);
        var config = new ZanGmConfig(1, GmTestContext.Secret);

        // Any number other than 1 reads as false, even a nonzero one, while the setters write
        // exactly 1 or 0.
        PlayerPrefs.SetInt("gmIsPushTokenSent", 2);
        Assert.False(config.IsPushTokenSent);
        config.IsPushTokenSent = true;
        Assert.Equal(1, PlayerPrefs.GetInt("gmIsPushTokenSent"));
        config.IsAdvertisingIdUpdated = false;
        Assert.Equal(0, PlayerPrefs.GetInt("gmAdvertisingIdUpdated", -1));
    }

    /// <summary>
    /// The version is read as one decimal number, not part by part: 1.10 becomes 1.1 and so ranks
    /// below 1.9. A third part is cut off, and text without a number gives 0.
    /// </summary>
    [Theory]
    [InlineData("1.12", 1.12f)]
    [InlineData("1.10", 1.1f)]
    [InlineData("1.9", 1.9f)]
    [InlineData("2", 2f)]
    [InlineData("1.2.3", 1.2f)]
    [InlineData("beta", 0f)]
    public void The_client_version_is_the_app_version_as_a_decimal(string version, float expected)
    {
        using var gm = new GmTestContext(startServer: false);
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // French writes decimals with a comma, so parsing with the current culture would not
            // read "1.12" as 1.12.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
            Application.Version = version;

            Assert.Equal(expected, new ZanGmConfig(1, GmTestContext.Secret).ClientVersion);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, 1)]
    [InlineData(RuntimePlatform.Android, 2)]
    [InlineData(RuntimePlatform.LinuxPlayer, 6)]
    public void The_platform_id_is_simulated_off_the_phones(RuntimePlatform platform, int expected)
    {
        using var gm = new GmTestContext(startServer: false);
        gm.Platform.Platform = platform;
        // Set for all rows, so the two phone rows also prove that a real phone ignores the
        // simulated id.
        ZanGm.SimulatePlatform = 6;

        Assert.Equal(expected, new ZanGmConfig(1, GmTestContext.Secret).PlatformId);
    }
}
