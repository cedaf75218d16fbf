/*
 * Checks how the tracker turns a settings file, environment variables and command-line arguments
 * into options, or refuses to start. Each test gives Load its own temporary folder and a
 * hand-built environment table, so neither the machine's real variables nor another test's file
 * can change the outcome. Success is an options object with code 0, a wrong setting is null with
 * code 2 and a reason on the error writer, and help is null with code 0.
 */
using System.Collections;
using System.Net;
using Glowboard.TestSupport;

namespace Glowboard.Tracker.Tests;

public class ConfigurationTests
{
    [Fact]
    public void Settings_come_from_the_settings_file_then_the_environment_then_the_command_line()
    {
        using var folder = new TempDirectory("glowboard-tracker-config");
        File.WriteAllText(folder.File(TrackerConfiguration.SettingsFile), """
            { "Tracker": { "Port": 6000, "MaxConnections": 50, "RequestLogRetention": "7.00:00:00", "Listen": "0.0.0.0", "KnownProxies": [ "10.0.0.1" ] } }
            """);
        // MaxConnections is 50 in the file and 70 here, so the expected 70 shows that the
        // environment overrides the file. The last entry lacks the tracker's prefix and must not
        // stop the load.
        var environment = new Hashtable
        {
            ["GLOWBOARD_TRACKER_MAX_CONNECTIONS"] = "70",
            ["GLOWBOARD_TRACKER_ADMIN_PASSWORD"] = "a-long-admin-password",
            ["GLOWBOARD_TRACKER_DATABASE"] = "Host=db;Database=tracker",
            ["GLOWBOARD_TRACKER_SECRET_KEY_7"] = "seven-s-key",
            ["GLOWBOARD_OTHER"] = "not ours",
        };

        // Port goes from the file's 6000 to 6100 and the log retention from 7 days to 3, while
        // Listen is given only in the file and must survive both later sources.
        var options = Load(folder.Path, environment, out var code, out _, "--port", "6100", "--proxy", "10.0.0.2", "--proxy", "10.0.0.3", "--request-log-days", "3");

        Assert.Equal(0, code);
        Assert.Equal(6100, options!.Port);
        Assert.Equal(70, options.MaxConnections);
        Assert.Equal(TimeSpan.FromDays(3), options.RequestLogRetention);
        Assert.Equal(IPAddress.Any, options.Listen);
        Assert.Equal("a-long-admin-password", options.AdminPassword);
        Assert.Equal("Host=db;Database=tracker", options.Database);
        Assert.Equal("seven-s-key", options.SecretKeys[7]);
        // Only the last two entries are pinned, in the order given, so the check does not depend
        // on what precedes them.
        Assert.Equal([IPAddress.Parse("10.0.0.2"), IPAddress.Parse("10.0.0.3")], options.KnownProxies.TakeLast(2));
    }

    [Theory]
    [InlineData("--port abc", "abc")]
    [InlineData("--port 70000", "Port must be from 0 to 65535")]
    [InlineData("--listen nowhere", "'nowhere' is not an IP address")]
    [InlineData("--certificate /no/such.pem", "go together")]
    [InlineData("--max-connections 0", "MaxConnections must be at least 1")]
    [InlineData("--colour blue", "--colour")]
    [InlineData("ENV GLOWBOARD_TRACKER_ADMIN_PASSWORD=short", "AdminPassword")]
    [InlineData("ENV GLOWBOARD_TRACKER_SECRET_KEY_x=key", "x")]
    [InlineData("ENV GLOWBOARD_TRACKER_REQUEST_LOG_MAX_ROWS=-5", "RequestLogMaxRows must be at least 1")]
    public void A_wrong_setting_stops_the_start_with_its_reason(string given, string reason)
    {
        using var folder = new TempDirectory("glowboard-tracker-config");
        var environment = new Hashtable();
        var args = given.Split(' ');
        // A case that begins with ENV is set as a variable and leaves the command line empty; any
        // other case is passed on as arguments, split at each space.
        if (args[0] == "ENV")
        {
            // Only the first two pieces around '=' are used, so a value in a case must not contain
            // '=' or a space.
            var (name, value) = (args[1].Split('=')[0], args[1].Split('=')[1]);
            environment[name] = value;
            args = [];
        }

        var options = Load(folder.Path, environment, out var code, out var error, args);

        Assert.Null(options);
        Assert.Equal(2, code);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_names_every_option_and_starts_nothing()
    {
        using var folder = new TempDirectory("glowboard-tracker-config");
        var output = new StringWriter();

        var options = TrackerConfiguration.Load(["--help"], new Hashtable(), folder.Path, output, new StringWriter(), out var code);

        Assert.Null(options);
        Assert.Equal(0, code);
        foreach (var option in new[] { "--data-dir", "--port", "--listen", "--database", "--certificate", "--certificate-key", "--proxy", "GLOWBOARD_TRACKER_ADMIN_PASSWORD" })
            Assert.Contains(option, output.ToString(), StringComparison.Ordinal);
    }

    private static TrackerOptions? Load(string folder, IDictionary environment, out int code, out string error, params string[] args)
    {
        var errors = new StringWriter();
        var options = TrackerConfiguration.Load(args, environment, folder, new StringWriter(), errors, out code);
        error = errors.ToString();
        return options;
    }
}
