using System.Globalization;
using Glowboard.Engine;

namespace Glowboard.ReportingFaults;

/// <summary>
/// Runs installs of the real reporting client in child processes against the fault tracker, kills them at random,
/// lets each drain once without faults, then checks against what the clients generated that nothing was lost.
/// Prints one line of figures; the exit code is 1 on any loss.
/// </summary>
internal static class FaultSuite
{
    public static int Run(SuiteOptions o)
    {
        Log.ToConsole = false;
        var root = Directory.CreateTempSubdirectory("glowboard-faults-");
        try
        {
            using var tracker = new FaultTracker(o.Seed) { FaultRate = o.FaultRate };
            var rootCa = Path.Combine(root.FullName, "tracker-root.pem");
            File.WriteAllText(rootCa, tracker.RootCertificatePem);
            var random = new Random(o.Seed);
            var installs = Enumerable.Range(0, o.Installs).Select(i =>
            {
                var dir = Path.Combine(root.FullName, "install-" + i.ToString(CultureInfo.InvariantCulture));
                var seedBase = random.Next();
                return new Install(i, dir, (launch, drain) => new ClientOptions(dir, tracker.Url, rootCa, i, seedBase + launch, drain, o.SpeedUp), new Random(seedBase));
            }).ToList();

            using var deadline = new CancellationTokenSource(TimeSpan.FromMinutes(o.Minutes));
            var started = DateTime.UtcNow;
            bool Enough() => installs.Sum(i => i.Kills) >= o.Kills && tracker.FaultCount >= o.Faults;
            var loops = installs.Select(install => Task.Run(async () =>
            {
                while (!Enough() && !deadline.IsCancellationRequested)
                {
                    try { await install.LaunchAndKillAsync(deadline.Token).ConfigureAwait(false); }
                    catch (OperationCanceledException) { }
                }
            })).ToArray();
            Task.WaitAll(loops);

            tracker.FaultRate = 0;
            Task.WaitAll(installs.Select(i => Task.Run(i.DrainAsync)).ToArray());
            var figures = Figures.Check(installs, tracker, o, DateTime.UtcNow - started);
            Console.WriteLine(figures.Line);
            foreach (var problem in figures.Problems) Console.Error.WriteLine(problem);
            return figures.Problems.Count == 0 ? 0 : 1;
        }
        finally
        {
            try { root.Delete(recursive: true); }
            catch (IOException) { }
        }
    }
}
