/*
 * Checks which ZanLog calls reach the platform log, at which level and with what text. A table
 * drives the level mapping: each row builds a logger with a minimum level, Call picks the method
 * by name, and the captured lines are compared. The other tests cover the global switch, messages
 * built on demand, and the state of the statics in a newly loaded copy of the assembly. Each test
 * opens a FoundationScene first, because that turns the switch on and starts the capture.
 */
using System.Runtime.Loader;
using Glowboard.Engine;
using ZantoLog;

namespace Glowboard.Foundation.Tests.Logging;

public class ZanLogTests
{
    /// <summary>
    /// A null level and line mean that nothing may be written. Error passes under both the
    /// Exception and the Error minimum but not under Special. The ShowLog rows still write Debug
    /// and Exception lines under Special, so ShowLog does not apply the minimum; None is the one
    /// level it drops.
    /// </summary>
    public static TheoryData<DebugLevels, string, string, LogLevel?, string?> Lines => new()
    {
        // minimum, call, prefix, platform level written, line
        { DebugLevels.None, "Debug", "", LogLevel.Warning, "[DEBUG] [Comp] : hello" },
        { DebugLevels.Debug, "Debug", "Init", LogLevel.Warning, "[DEBUG] [Comp] [Init]: hello" },
        { DebugLevels.Info, "Debug", "", null, null },
        { DebugLevels.Info, "Info", "", LogLevel.Info, "[Comp] : hello" },
        { DebugLevels.Warning, "Info", "", null, null },
        { DebugLevels.Warning, "Warning", "Report", LogLevel.Warning, "[Comp] [Report]: hello" },
        { DebugLevels.Exception, "Warning", "", null, null },
        { DebugLevels.Exception, "Error", "", LogLevel.Error, "[Comp] : hello" },
        { DebugLevels.Error, "Error", "", LogLevel.Error, "[Comp] : hello" },
        { DebugLevels.Special, "Error", "", null, null },
        { DebugLevels.Special, "ShowLog:Exception", "", LogLevel.Exception, "Exception: [Comp] : hello" },
        { DebugLevels.Special, "ShowLog:Special", "Close", LogLevel.Error, "[Comp] [Close]: hello" },
        { DebugLevels.Special, "ShowLog:Debug", "", LogLevel.Warning, "[DEBUG] [Comp] : hello" },
        { DebugLevels.None, "ShowLog:None", "", null, null },
    };

    private static void Call(ZanLog log, string call, string prefix)
    {
        switch (call)
        {
            case "Debug": log.Debug("hello", prefix); break;
            case "Info": log.Info("hello", prefix); break;
            case "Warning": log.Warning("hello", prefix); break;
            case "Error": log.Error("hello", prefix); break;
            // The slice drops the prefix, so "ShowLog:Special" is parsed as Special. A misspelt
            // call name throws here instead of passing as a line that was not written.
            default: log.ShowLog("hello", Enum.Parse<DebugLevels>(call["ShowLog:".Length..]), prefix); break;
        }
    }

    [Theory]
    [MemberData(nameof(Lines))]
    public void WritesThroughThePlatformLogAtTheMappedLevel(DebugLevels minimum, string call, string prefix, LogLevel? level, string? line)
    {
        using var scene = new FoundationScene();
        Call(new ZanLog("Comp", minimum), call, prefix);
        if (level is null)
        {
            Assert.Empty(scene.Lines);
            return;
        }
        var entry = Assert.Single(scene.Lines);
        Assert.Equal((level, line), (entry.Level, entry.Message));
    }

    [Fact]
    public void WithDebugModeOffNothingIsWritten_AndANamelessLoggerHasNoBrackets()
    {
        using var scene = new FoundationScene();
        ZanLog.IsDebugModeOn = false;
        new ZanLog("Comp", DebugLevels.None).Error("quiet");
        Assert.Empty(scene.Lines);

        ZanLog.IsDebugModeOn = true;
        var nameless = new ZanLog("", DebugLevels.None);
        // A named logger's ComponentName ends in a space, which is why its lines read "[Comp] :
        // hello"; an empty name adds neither brackets nor space, leaving ": hi".
        Assert.Equal("", nameless.ComponentName);
        nameless.Info("hi");
        Assert.Equal(": hi", Assert.Single(scene.Lines).Message);
        Assert.Equal("[Comp] ", new ZanLog("Comp", DebugLevels.None).ComponentName);
    }

    [Fact]
    public void ALineBuiltFromServerTextIsBuiltOnlyWhenItWillBeWritten()
    {
        using var scene = new FoundationScene();
        var built = 0;
        // Counts its own runs, which separates a line that was never built from one built and then
        // dropped.
        string Build()
        {
            built++;
            return "answer";
        }
        // Three reasons to withhold a line follow: the switch is off, Error is under a Special
        // minimum, and Debug is under an Info minimum.
        ZanLog.IsDebugModeOn = false;
        new ZanLog("Comp", DebugLevels.Debug).Error(Build);
        ZanLog.IsDebugModeOn = true;
        new ZanLog("Comp", DebugLevels.Special).Error(Build);
        new ZanLog("Comp", DebugLevels.Info).Debug(Build);
        Assert.Equal(0, built);

        new ZanLog("Comp", DebugLevels.Debug).Error(Build, "Init");
        Assert.Equal(1, built);
        Assert.Equal("[Comp] [Init]: answer", Assert.Single(scene.Lines).Message);
    }

    [Fact]
    public void InANewProcessTheSwitchIsOffAndNoLoggerWritesALine()
    {
        // A fresh copy of the library has the statics a new process starts with, whatever the tests before set.
        using var scene = new FoundationScene();
        var context = new AssemblyLoadContext("fresh logger", isCollectible: true);
        try
        {
            var library = context.LoadFromAssemblyPath(typeof(ZanLog).Assembly.Location);
            // Types loaded in the second context differ from the ones this test compiles against,
            // so a cast would fail. Everything goes through reflection, and the enum value crosses
            // over as an int.
            var logger = library.GetType(typeof(ZanLog).FullName!, throwOnError: true)!;
            var levels = library.GetType(typeof(DebugLevels).FullName!, throwOnError: true)!;
            var log = Activator.CreateInstance(logger, "Comp", Enum.ToObject(levels, (int)DebugLevels.None))!;
            // Error with a minimum of None would be written if the switch were on, so silence here
            // can be put down to the switch.
            logger.GetMethod(nameof(ZanLog.Error), [typeof(string), typeof(string)])!.Invoke(log, ["a line", ""]);

            Assert.Empty(scene.Lines);
            Assert.Equal(false, logger.GetProperty(nameof(ZanLog.IsDebugModeOn))!.GetValue(null));
        }
        finally
        {
            context.Unload();
        }
    }
}
