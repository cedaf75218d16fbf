/*
 * Checks the static Application and DeviceInfo facades against a fake platform, and
 * DesktopPlatformServices against the real machine. Each test gets a new instance of the class,
 * whose constructor installs the fake in Application.Services and whose Dispose takes it out
 * again. Because Application's state is static, tests that set its version or data path put the
 * old value back in a finally block. Refusals and failures are checked through the captured log as
 * well as the return value.
 */
using System.Globalization;
using System.Net.NetworkInformation;
using Glowboard.Engine.Testing;
using Glowboard.TestSupport;

namespace Glowboard.Engine.Tests.Platform;

public sealed class ApplicationTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly FakePlatform _fake = new();

    public ApplicationTests() => Application.Services = _fake;

    public void Dispose()
    {
        // The property is static, so the fake would otherwise stay in place for whichever test
        // runs next.
        Application.Services = null!;
        _log.Dispose();
    }

    /// <summary>
    /// Answers with fixed facts, plus a culture and a reachability that a test can change midway.
    /// It records addresses and starts no browser.
    /// </summary>
    private sealed class FakePlatform : IPlatformServices
    {
        public readonly List<Uri> Opened = new();
        /// <summary>
        /// When set, OpenUrl throws it before recording, so a failed address does not appear in
        /// Opened.
        /// </summary>
        public Exception? OpenFailure;
        public RuntimePlatform Platform => RuntimePlatform.LinuxPlayer;
        public string DeviceModel => "Test Model";
        public string OperatingSystem => "Test OS 1.0";
        public CultureInfo UICulture { get; set; } = CultureInfo.GetCultureInfo("en-US");
        public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

        public void OpenUrl(Uri url)
        {
            if (OpenFailure is not null) throw OpenFailure;
            Opened.Add(url);
        }
    }

    /// <summary>
    /// The region is ignored for most languages: en-US and en-GB give the same name. Chinese is
    /// split by script or region, so CN and Hans give simplified, TW and Hant traditional. Swahili
    /// shows that a language outside the known names becomes "Unknown" and not its own English
    /// name.
    /// </summary>
    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("en-GB", "English")]
    [InlineData("de-DE", "German")]
    [InlineData("fr-CA", "French")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-Hans", "ChineseSimplified")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("zh-Hant-HK", "ChineseTraditional")]
    [InlineData("nb-NO", "Norwegian")]
    [InlineData("sr-Latn-RS", "SerboCroatian")]
    [InlineData("", "English")]
    [InlineData("sw-KE", "Unknown")]
    public void System_language_is_the_english_name_of_the_ui_culture(string culture, string expected)
    {
        _fake.UICulture = CultureInfo.GetCultureInfo(culture);
        Assert.Equal(expected, Application.SystemLanguage);
    }

    [Theory]
    [InlineData("1.0", "1.0")]
    [InlineData("1.12", "1.12")]
    [InlineData("1.12+9f3a2c1", "1.12")]
    [InlineData("2", "2")]
    [InlineData("1.0.0", "1.0")]
    [InlineData("3.4.5.6+sha", "3.4")]
    [InlineData("1.0-beta", "1.0-beta")]
    public void Version_is_a_plain_decimal_when_the_assembly_gives_a_dotted_one(string informational, string expected) =>
        Assert.Equal(expected, Application.PlainVersion(informational));

    [Fact]
    public void Facts_come_from_the_platform_services_and_settings_override()
    {
        Assert.Equal("Test Model", DeviceInfo.Model);
        Assert.Equal("Test OS 1.0", DeviceInfo.OperatingSystem);
        Assert.Equal(RuntimePlatform.LinuxPlayer, Application.Platform);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.InternetReachability);
        // Changed after a first read, to show that Application asks the services again and keeps
        // no copy.
        _fake.Reachability = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
        Assert.Equal("com.glowboard.game", Application.Identifier);

        var previous = Application.Version;
        try
        {
            Application.Version = "1.7";
            Assert.Equal("1.7", Application.Version);
        }
        finally { Application.Version = previous; }
    }

    [Fact]
    public void Data_path_defaults_to_a_glowboard_folder_and_can_be_set()
    {
        var previous = Application.DataPath;
        try
        {
            // Setting null brings back the default. Just the folder name is compared, since its
            // parent depends on the machine and user.
            Application.DataPath = null!;
            Assert.Equal("Glowboard", Path.GetFileName(Application.DataPath));
            using var dir = new TempDirectory();
            Application.DataPath = dir.Path;
            Assert.Equal(dir.Path, Application.DataPath);
            // The store is opened after the path was changed, which shows that it follows the
            // current DataPath.
            Assert.Equal(Path.Combine(dir.Path, "prefs.json"), PreferenceStore.OpenInDataFolder().FilePath);
        }
        finally { Application.DataPath = previous; }
    }

    [Fact]
    public void Only_http_and_https_addresses_are_handed_to_the_system()
    {
        Assert.True(Application.OpenUrl("https://apps.example.com/app/id123"));
        Assert.True(Application.OpenUrl("http://example.com/a b?q=1&r=2"));
        // These six are refused, and each must log one warning; the count of 6 below has to change
        // along with this list.
        foreach (var bad in new[] { "file:///etc/passwd", "javascript:alert(1)", "ftp://example.com/", "--help", "not a url", "" })
            Assert.False(Application.OpenUrl(bad));

        // Addresses reach the system in escaped form: the space becomes %20, while the query's &
        // stays.
        Assert.Equal(["https://apps.example.com/app/id123", "http://example.com/a%20b?q=1&r=2"], _fake.Opened.Select(u => u.AbsoluteUri));
        Assert.Equal(6, _log.Matching(LogLevel.Warning, "only http and https").Count);
    }

    [Fact]
    public void A_browser_that_cannot_start_is_an_error_line_not_an_exception()
    {
        // The exception type that .NET's Process.Start throws when a program cannot be started.
        _fake.OpenFailure = new System.ComponentModel.Win32Exception("No such file or directory");
        Assert.False(Application.OpenUrl("https://example.com/"));
        Assert.Single(_log.Matching(LogLevel.Error, "could not open 'https://example.com/'"));
    }

    [Fact]
    public void Quit_asks_the_running_engine_to_quit()
    {
        using var host = new TestHost();
        // Quit just leaves a request; the engine carries it out in the next step.
        Application.Quit();
        Assert.True(host.Engine.QuitRequested);
        host.Step();
        Assert.True(host.Engine.HasQuit);
    }

    [Fact]
    public void Reachability_counts_interfaces_that_are_up_and_not_loopback_or_tunnels()
    {
        static NetworkReachability Of(params (OperationalStatus, NetworkInterfaceType)[] interfaces) => DesktopPlatformServices.Classify(interfaces);

        Assert.Equal(NetworkReachability.NotReachable, Of());
        Assert.Equal(NetworkReachability.NotReachable, Of((OperationalStatus.Up, NetworkInterfaceType.Loopback), (OperationalStatus.Up, NetworkInterfaceType.Tunnel)));
        Assert.Equal(NetworkReachability.NotReachable, Of((OperationalStatus.Down, NetworkInterfaceType.Ethernet)));
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Of((OperationalStatus.Up, NetworkInterfaceType.Ethernet)));
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Of((OperationalStatus.Up, NetworkInterfaceType.Wireless80211)));
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Of((OperationalStatus.Up, NetworkInterfaceType.Wwanpp)));
        // The mobile interface comes first and the answer is still the local network, so the
        // search cannot stop at the first interface that is up.
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Of((OperationalStatus.Up, NetworkInterfaceType.Wwanpp), (OperationalStatus.Up, NetworkInterfaceType.Ethernet)));
    }

    [Fact]
    public void Desktop_services_describe_this_machine()
    {
        var desktop = new DesktopPlatformServices();
        var expected = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
        Assert.Equal(expected, desktop.Platform);
        // The text differs between machines, so the test asks no more than that it is not blank.
        Assert.False(string.IsNullOrWhiteSpace(desktop.DeviceModel));
        Assert.False(string.IsNullOrWhiteSpace(((IPlatformServices)desktop).OperatingSystem));
    }
}
