using System.Globalization;
using Glowboard.Engine;

namespace Glowboard.ReportingFaults;

/// <summary>
/// Runs installs of the real game (one data folder each) launch after launch against the fault tracker, ending some
/// launches normally and killing others, lets each run without faults until nothing is left to send, then checks the
/// tracker's records against what the launches told they played. Prints one line of figures; the exit code is 1 on
/// any loss or double count.
/// </summary>
internal static class FaultSuite
{
    public static int Run(SuiteOptions o)
    {
        Log.ToConsole = false;
        var app = new AppBinary(o.App ?? AppBinary.DefaultPath());
        if (!File.Exists(app.Path))
        {
            Console.Error.WriteLine($"ReportingFaults: the game is not built at {app.Path} (build app/, or give it with --app)");
            return 2;
        }
        var root = Directory.CreateTempSubdirectory("glowboard-faults-");
        try
        {
            using var tracker = new FaultTracker(o.Seed) { FaultRate = o.FaultRate };
            var rootCa = Path.Combine(root.FullName, "tracker-root.pem");
            File.WriteAllText(rootCa, tracker.RootCertificatePem);
            var random = new Random(o.Seed);
            var installs = Enumerable.Range(0, o.Installs)
                .Select(i => new Install(i, Path.Combine(root.FullName, "install-" + i.ToString(CultureInfo.InvariantCulture)), app, tracker, rootCa, new Random(random.Next())))
                .ToList();
            tracker.ReportTaken = (install, _) => installs[install].OnReportTaken();

            var started = DateTime.UtcNow;
            var deadline = started + TimeSpan.FromMinutes(o.Minutes);
            bool Enough() => installs.Sum(i => i.Kills) >= o.Kills && tracker.FaultCount >= o.Faults;
            var loops = installs.Select(install => Task.Run(async () =>
            {
                while (!Enough() && DateTime.UtcNow < deadline) await install.LaunchAsync().ConfigureAwait(false);
            })).ToArray();
            Task.WaitAll(loops);

            tracker.FaultRate = 0;
            Task.WaitAll(installs.Select(i => Task.Run(i.DrainAsync)).ToArray());
            var figures = Figures.Check(installs, tracker, DateTime.UtcNow - started);
            Console.WriteLine(figures.Line);
            foreach (var problem in figures.Problems) Console.Error.WriteLine(problem);
            if (!Enough()) Console.Error.WriteLine($"ReportingFaults: the time ran out before {o.Kills} kills and {o.Faults} faults");
            return figures.Problems.Count == 0 && Enough() ? 0 : 1;
        }
        finally
        {
            try { root.Delete(recursive: true); }
            catch (IOException) { }
        }
    }
}
