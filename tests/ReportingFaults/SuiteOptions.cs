/*
 * Turns the command line into the suite's settings. Parse starts from a full set of defaults and
 * replaces one value for each name and value pair, so options can come in any order and a repeated
 * one takes its last value.
 */
using System.Globalization;

namespace Glowboard.ReportingFaults;

/// <summary>The suite's knobs, all optional: --installs, --kills, --faults, --fault-rate, --speed-up, --seed, --minutes.</summary>
internal sealed record SuiteOptions(int Installs, int Kills, int Faults, double FaultRate, double SpeedUp, int Seed, double Minutes)
{
    public static SuiteOptions Parse(string[] args)
    {
        var o = new SuiteOptions(Installs: 3, Kills: 60, Faults: 250, FaultRate: 0.35, SpeedUp: 20, Seed: 1, Minutes: 15);
        // Steps over two arguments at a time, the name at i and its value at i + 1. Numbers are
        // parsed with the invariant culture, so "0.35" means the same on every machine; an unknown
        // name or malformed number throws.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = args[i + 1];
            o = args[i] switch
            {
                "--installs" => o with { Installs = int.Parse(value, CultureInfo.InvariantCulture) },
                "--kills" => o with { Kills = int.Parse(value, CultureInfo.InvariantCulture) },
                "--faults" => o with { Faults = int.Parse(value, CultureInfo.InvariantCulture) },
                "--fault-rate" => o with { FaultRate = double.Parse(value, CultureInfo.InvariantCulture) },
                "--speed-up" => o with { SpeedUp = double.Parse(value, CultureInfo.InvariantCulture) },
                "--seed" => o with { Seed = int.Parse(value, CultureInfo.InvariantCulture) },
                "--minutes" => o with { Minutes = double.Parse(value, CultureInfo.InvariantCulture) },
                _ => throw new ArgumentException($"Unknown option {args[i]}"),
            };
        }
        return o;
    }
}
