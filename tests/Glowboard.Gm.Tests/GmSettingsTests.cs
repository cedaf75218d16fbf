/*
 * Checks how GmSettings.Load combines a configuration file, a settings file in the data folder,
 * environment variables and command-line values into one set of settings. Most tests pass
 * temporary files and a made-up environment, then read the result together with the captured log,
 * where refused or broken sources must be named. Load still returns settings when a source is
 * unusable. Apply then hands the values to ZanGm, and two tests go on to create the controller to
 * see whether a connection is made or held back.
 */
using Glowboard.Engine;
using Glowboard.Gm.Tests.Support;
using Glowboard.TestSupport;
using ZantoGM;

namespace Glowboard.Gm.Tests;

public class GmSettingsTests
{
    /// <summary>
    /// The tracker address ends in a slash and a secret key sits in the file on purpose: the first
    /// test expects the slash to be cut off and the key to be ignored with a warning.
    /// </summary>
    private const string ContentConfig = """
        {"trackerUrl":"https://config.example/tracker/","gameId":5,"secretKey":"committed-by-mistake","simulatePlatform":4,
         "gameSettings":{"appStoreId":"12345","legacyMarketingEnabled":true},
         "storePages":{"googlePlay":"https://play.example/details?id=","appStore":"https://apps.example/app/id"}}
        """;

    /// <summary>
    /// An unknown name makes FirstOrDefault return an empty tuple whose Value is null, so it reads
    /// as an unset variable. Env() without pairs is therefore an environment with nothing set.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] values) =>
        name => values.FirstOrDefault(v => v.Name == name).Value;

    [Fact]
    public void The_configuration_is_read_and_the_secret_key_only_from_the_data_folder()
    {
        using var gm = new GmTestContext(startServer: false);
        using var dir = new TempDirectory();
        var config = Path.Combine(dir.Path, "config.json");
        File.WriteAllText(config, ContentConfig);
        var data = Directory.CreateDirectory(Path.Combine(dir.Path, "data")).FullName;
        File.WriteAllText(Path.Combine(data, GmSettings.FileName), "{\"secretKey\":\"from-data-folder\"}");

        // The arguments are the configuration file, the data folder, the environment lookup, the
        // tracker address option and the root certificate option; null leaves a source out.
        var settings = GmSettings.Load(config, data, Env(), null, null);

        Assert.Equal("https://config.example/tracker", settings.TrackerUrl);
        Assert.Equal(5, settings.GameId);
        Assert.Equal("from-data-folder", settings.SecretKey);
        Assert.Equal(4, settings.SimulatePlatform);
        Assert.Equal("12345", settings.Options.AppStoreId);
        Assert.True(settings.Options.LegacyMarketingEnabled);
        // The configuration does not mention this option, so it has to come out as false.
        Assert.False(settings.Options.SubscriptionEnabled);
        Assert.Single(gm.Logs.Matching(LogLevel.Warning, "holds a secret key"));
        // The warning about the misplaced key must not quote it, and ToString must not show the
        // accepted key either, since settings may end up in a log.
        Assert.False(gm.LogsContain("committed-by-mistake"));
        Assert.DoesNotContain("from-data-folder", settings.ToString(), StringComparison.Ordinal);

        // Apply carries the loaded values over to ZanGm's static members, which the following
        // lines read.
        settings.Apply();
        Assert.Equal("https://config.example/tracker", ZanGm.ZanGmTrackerUrl);
        Assert.Equal(4, ZanGm.SimulatePlatform);
        Assert.Equal("https://play.example/details?id=", ZanGm.GooglePlayStorePageUrl);
    }

    [Fact]
    public void The_environment_overrides_the_files_and_the_options_override_the_environment()
    {
        using var gm = new GmTestContext(startServer: false);
        using var dir = new TempDirectory();
        var config = Path.Combine(dir.Path, "config.json");
        File.WriteAllText(config, ContentConfig);
        var env = Env(
            (GmSettings.TrackerUrlVariable, "https://env.example/tracker"),
            (GmSettings.GameIdVariable, "77"),
            (GmSettings.SecretKeyVariable, "from-env"));

        var fromEnv = GmSettings.Load(config, null, env, null, null);
        var fromOption = GmSettings.Load(config, null, env, "https://option.example/tracker", null);

        // All three values come from the environment although the file holds an address, the game
        // id 5 and a key; the text "77" becomes the number 77.
        Assert.Equal(("https://env.example/tracker", 77, "from-env"), (fromEnv.TrackerUrl, fromEnv.GameId, fromEnv.SecretKey));
        Assert.Equal("https://option.example/tracker", fromOption.TrackerUrl);
    }

    /// <summary>
    /// Each row has a good address in a weaker source: the environment in the first two, the
    /// configuration file in the third. The result must still be empty, because quietly using
    /// another tracker than the one asked for would hide the mistake.
    /// </summary>
    [Theory]
    [InlineData("https://env.example/tracker", "http://plain.example/tracker", "--tracker-url")]
    [InlineData("https://env.example/tracker", "tracker", "--tracker-url")]
    [InlineData("http://plain.example/tracker", null, GmSettings.TrackerUrlVariable)]
    public void A_refused_tracker_address_leaves_the_client_offline_instead_of_falling_back(string environmentUrl, string? optionUrl, string source)
    {
        using var gm = new GmTestContext(startServer: false);
        using var dir = new TempDirectory();
        var config = Path.Combine(dir.Path, "config.json");
        File.WriteAllText(config, ContentConfig);

        var settings = GmSettings.Load(config, null, Env((GmSettings.TrackerUrlVariable, environmentUrl)), optionUrl, null);

        Assert.Equal("", settings.TrackerUrl);
        // There is exactly one error, and it must name the source of the refused address so that
        // the user knows which setting to correct.
        var error = Assert.Single(gm.Logs.Matching(LogLevel.Error, "is not an absolute https address"));
        Assert.Contains(source, error.Message, StringComparison.Ordinal);
        Assert.Contains("stays offline", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_good_command_line_address_wins_over_a_refused_one_in_the_environment()
    {
        using var gm = new GmTestContext(startServer: false);

        // The strongest source is judged first: a good option settles the address, so the refused
        // variable below it does not force the client offline. The trailing slash is cut here as
        // well.
        var settings = GmSettings.Load(null, null, Env((GmSettings.TrackerUrlVariable, "http://plain.example/tracker")), "https://option.example/tracker/", null);

        Assert.Equal("https://option.example/tracker", settings.TrackerUrl);
    }

    [Theory]
    [InlineData("missing.pem", "does not exist")]
    [InlineData("", "is a folder, not a certificate file")]
    [InlineData("garbage.pem", "can not be read")]
    public void An_unusable_root_certificate_is_named_and_only_the_system_roots_are_trusted(string name, string problem)
    {
        using var gm = new GmTestContext(startServer: false);
        using var dir = new TempDirectory();
        File.WriteAllText(Path.Combine(dir.Path, "garbage.pem"), "not a certificate");
        // Combining the folder with an empty name gives the folder itself, which is how the second
        // row gets a path that exists but is not a file.
        var path = Path.Combine(dir.Path, name);

        var settings = GmSettings.Load(null, null, Env(), null, path);

        Assert.Null(settings.TrackerRootCertificate);
        // The single error must carry the full path and the exact problem, because the run goes on
        // with fewer trusted roots than the user asked for.
        var error = Assert.Single(gm.Logs.At(LogLevel.Error)).Message;
        Assert.Contains($"'{Path.GetFullPath(path)}' {problem}", error, StringComparison.Ordinal);
        Assert.Contains("only the system's trusted roots are used for this run", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Broken_files_and_values_are_reported_and_skipped()
    {
        using var gm = new GmTestContext(startServer: false);
        using var dir = new TempDirectory();
        var config = Path.Combine(dir.Path, "config.json");
        File.WriteAllText(config, "{\"gameId\":");
        File.WriteAllText(Path.Combine(dir.Path, GmSettings.FileName), "{\"gameId\":\"seven\"}");

        var settings = GmSettings.Load(config, dir.Path, Env((GmSettings.GameIdVariable, "x1")), null, Path.Combine(dir.Path, "missing.pem"));

        Assert.Equal(0, settings.GameId);
        Assert.Null(settings.TrackerRootCertificate);
        // One error for each broken source: the configuration file cut off in the middle, the game
        // id "seven" given as text, the variable "x1" that is no number, and the missing
        // certificate. None of them stops the others from being looked at.
        Assert.Equal(4, gm.Logs.At(LogLevel.Error).Count);
    }

    /// <summary>
    /// Every row holds a valid gameId of 9 ahead of the fault, so a reader that kept what it had
    /// read so far would return 9 and be caught. The faults are an escaped lone surrogate, the byte
    /// 0xFF, which cannot occur in UTF-8, and a comma before the closing brace.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles => new()
    {
        { "half a surrogate pair", "{\"gameId\":9,\"secretKey\":\"k\\ud800\"}"u8.ToArray() },
        { "not UTF-8", [.. "{\"gameId\":9,\"secretKey\":\"k"u8, 0xFF, .. "\"}"u8] },
        { "a trailing comma", "{\"gameId\":9,}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void A_settings_file_the_reader_refuses_is_skipped_whole_with_one_error_naming_it(string _, byte[] content)
    {
        using var gm = new GmTestContext(startServer: false);
        using var dir = new TempDirectory();
        var path = Path.Combine(dir.Path, GmSettings.FileName);
        File.WriteAllBytes(path, content);

        var settings = GmSettings.Load(null, dir.Path, Env(), null, null);

        Assert.Equal((0, ""), (settings.GameId, settings.SecretKey));
        var error = Assert.Single(gm.Logs.At(LogLevel.Error));
        Assert.Contains(path, error.Message);
        // The message also gives the position of the fault, so the user can find it in the file.
        Assert.Contains("(line ", error.Message);
    }

    [Fact]
    public void A_settings_file_with_a_byte_order_mark_reads()
    {
        using var gm = new GmTestContext(startServer: false);
        using var dir = new TempDirectory();
        // The three leading bytes are the UTF-8 byte order mark, which some editors put in front
        // of the text; a strict JSON reader would stumble over them if they were not skipped.
        File.WriteAllBytes(Path.Combine(dir.Path, GmSettings.FileName), [0xEF, 0xBB, 0xBF, .. "{\"gameId\":9}"u8]);

        Assert.Equal(9, GmSettings.Load(null, dir.Path, Env(), null, null).GameId);
        Assert.Empty(gm.Logs.At(LogLevel.Error));
    }

    [Fact]
    public void The_root_certificate_option_makes_the_client_trust_a_private_tracker()
    {
        using var gm = new GmTestContext();
        // Any extra root set up so far is removed, so that trust in the test server can come only
        // from the certificate option. Without this line the test could pass even if the option
        // did nothing.
        WebRequestSettings.ExtraTrustedRoot = null;
        using var dir = new TempDirectory();
        var pem = Path.Combine(dir.Path, "root.pem");
        // The PEM export holds the certificate only, without its private key, which is all a
        // client needs in order to trust it.
        File.WriteAllText(pem, gm.Server!.RootCertificate!.ExportCertificatePem());
        gm.Server.Enqueue(ScriptedResponse.Json(TrackerAnswers.Good(0)));
        var env = Env((GmSettings.TrackerUrlVariable, gm.TrackerUrl), (GmSettings.GameIdVariable, "42"), (GmSettings.SecretKeyVariable, "k"));

        var settings = GmSettings.Load(null, null, env, null, pem);
        GmControllerSetup.Create(settings);
        ZanGm.StatusChanged += gm.Statuses.Add;
        gm.WaitForAttempt(1);

        Assert.Equal(gm.Server.RootCertificate!.Thumbprint, settings.TrackerRootCertificate!.Thumbprint);
        // Getting this far takes a completed https request, so the loaded root was really used for
        // the connection and not merely stored.
        Assert.True(ZanGm.IsInitialized);
    }

    [Fact]
    public void With_a_refused_address_the_game_starts_offline_and_no_request_leaves()
    {
        using var gm = new GmTestContext();

        // The server is running and the address differs only in its scheme, so a connection count
        // of 0 means that the client held back, not that it failed to reach anything.
        gm.CreateController(trackerUrl: gm.TrackerUrl.Replace("https://", "http://", StringComparison.Ordinal));
        gm.Host.RunSeconds(1);

        // Two kinds of readiness part ways here: the GM layer gets ready so the game can start,
        // while the tracker client stays uninitialized.
        Assert.True(ZanGmControllerBase.IsInitialized);
        Assert.False(ZanGm.IsInitialized);
        Assert.Equal(0, gm.Server!.ConnectionCount);
        Assert.Equal("", ZanGm.ZanGmTrackerUrl);
    }

    [Fact]
    public void The_shipped_configuration_reads_without_a_complaint()
    {
        using var gm = new GmTestContext(startServer: false);

        var settings = GmSettings.Load(ContentPaths.Combine("config", GmSettings.FileName), null, Env(), null, null);

        Assert.StartsWith("https://", settings.TrackerUrl, StringComparison.Ordinal);
        Assert.EndsWith("/tracker", settings.TrackerUrl, StringComparison.Ordinal);
        Assert.NotEqual(0, settings.GameId);
        // No data folder is given, so no key is loaded. A key in the shipped file would show up as
        // the warning about a held key and fail the check on the log below, which allows no entry
        // of any level.
        Assert.Equal("", settings.SecretKey);
        Assert.Empty(gm.Logs.Entries);
    }
}
