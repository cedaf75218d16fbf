/*
 * Turns the command line into one immutable record and passes it to FaultSuite.Run, whose result
 * goes back to the caller of Invoke. Range checks hang on the options as validators, so a value
 * out of range becomes a parse error and the action doesn't run. Positive and NotNegative build
 * the integer options that have a lower bound.
 */
using System.CommandLine;

namespace Glowboard.ReportingFaults;

/// <summary>The suite's knobs, all optional, and its command line.</summary>
internal sealed record SuiteOptions(int Installs, int Kills, int Faults, double FaultRate, int Seed, double Minutes, string? App)
{
    /// <summary>The suite's command: parses the options and runs the suite with them.</summary>
    public static RootCommand Command()
    {
        var installs = Positive("--installs", "installs (data folders) played side by side", 3);
        var kills = NotNegative("--kills", "SIGKILLs to reach before the last launches", 100);
        var faults = NotNegative("--faults", "faulted answers to reach before the last launches", 300);
        var faultRate = new Option<double>("--fault-rate") { Description = "share of requests answered with a fault, 0 to 1", DefaultValueFactory = _ => 0.35 };
        faultRate.Validators.Add(r =>
        {
            // Both ends are accepted: 0 and 1 pass, -0.1 and 1.1 are refused.
            if (r.GetValueOrDefault<double>() is < 0 or > 1) r.AddError("--fault-rate must be between 0 and 1");
        });
        var seed = new Option<int>("--seed") { Description = "seed of the faults, the play and the kills", DefaultValueFactory = _ => 1 };
        var minutes = new Option<double>("--minutes") { Description = "the longest the launches under faults may take, in minutes of wall time", DefaultValueFactory = _ => 15 };
        // With no default factory, leaving the option out gives null, which is why App is
        // nullable.
        var app = new Option<string?>("--app") { Description = "the game's program (default: the app project's build in this configuration)", HelpName = "FILE" };
        minutes.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<double>() <= 0) r.AddError("--minutes must be above 0");
        });

        var command = new RootCommand("Installs of the game, launched again and again against a faulting loopback tracker, quit or killed; exit code 1 on any loss.")
        {
            installs, kills, faults, faultRate, seed, minutes, app,
        };
        // The arguments are positional and four of them are plain ints, so swapping two here, or
        // reordering the record's parameters, would still compile and silently mix up the
        // settings.
        command.SetAction(parsed => FaultSuite.Run(new SuiteOptions(parsed.GetValue(installs), parsed.GetValue(kills), parsed.GetValue(faults),
            parsed.GetValue(faultRate), parsed.GetValue(seed), parsed.GetValue(minutes), parsed.GetValue(app))));
        return command;
    }

    private static Option<int> Positive(string name, string description, int value)
    {
        var option = new Option<int>(name) { Description = description, DefaultValueFactory = _ => value };
        option.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() < 1) r.AddError(name + " must be at least 1");
        });
        return option;
    }

    /// <summary>
    /// Differs from Positive in letting zero through, so --kills 0 or --faults 0 sets no target to
    /// reach.
    /// </summary>
    private static Option<int> NotNegative(string name, string description, int value)
    {
        var option = new Option<int>(name) { Description = description, DefaultValueFactory = _ => value };
        option.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() < 0) r.AddError(name + " must not be negative");
        });
        return option;
    }
}
