using System.Globalization;
using System.Text;

namespace Glowboard.ReportingFaults;

/// <summary>The suite's verdict: one line of figures and the problems found (none means nothing was lost).</summary>
internal sealed class Figures
{
    private Figures(string line, List<string> problems)
    {
        Line = line;
        Problems = problems;
    }

    public string Line { get; }
    public List<string> Problems { get; }

    public static Figures Check(IReadOnlyList<Install> installs, FaultTracker tracker, SuiteOptions o, TimeSpan took)
    {
        var problems = new List<string>();
        int created = 0, delivered = 0, lost = 0, resends = 0, unconfirmed = 0, unattributed = 0;
        int steps = 0, stepsShort = 0, stepsTwice = 0, batchResends = 0;
        double foreground = 0, reported = 0, allowed = 0, rounding = 0;

        foreach (var install in installs)
        {
            var name = "install " + install.Number.ToString(CultureInfo.InvariantCulture);
            if (!install.Drained) problems.Add(name + ": the last launch did not get everything out");
            var tally = tracker.Ledger.Snapshot(install.PlayerId);

            created += install.CreatedKeys.Count;
            var missing = install.CreatedKeys.Keys.Where(k => !tally.SessionDurations.ContainsKey(k)).ToList();
            lost += missing.Count;
            foreach (var key in missing) problems.Add($"{name}: session record {key} never reached the tracker");
            delivered += tally.SessionDurations.Count;
            resends += tally.SessionResends;
            unattributed += tally.SessionDurations.Keys.Count(k => !install.CreatedKeys.ContainsKey(k));
            var notConfirmed = tally.SessionDurations.Keys.Count(k => !tally.ConfirmedKeys.Contains(k));
            unconfirmed += notConfirmed;
            if (notConfirmed > 0) problems.Add($"{name}: {notConfirmed} acknowledged keys were never confirmed");

            var seconds = tally.SessionDurations.Values.Sum();
            var slack = 0.5 * install.Roundings;
            foreground += install.Foreground;
            reported += seconds;
            allowed += install.AllowedLoss;
            rounding += slack;
            if (install.Foreground - seconds > install.AllowedLoss + slack)
                problems.Add(FormattableString.Invariant($"{name}: {install.Foreground - seconds:F1} s of {install.Foreground:F1} s foreground lost, {install.AllowedLoss + slack:F1} s allowed"));
            if (seconds - install.Foreground > slack)
                problems.Add(FormattableString.Invariant($"{name}: {seconds} s reported for {install.Foreground:F1} s of foreground (counted twice?)"));

            foreach (var (step, count) in install.FinishedSteps)
            {
                steps += count;
                // Counted from the tracker's own records: a batch sent again under its key adds nothing there.
                var arrived = tally.ProgressCounts.GetValueOrDefault(step);
                if (arrived < count)
                {
                    stepsShort += count - arrived;
                    problems.Add($"{name}: step {step} finished {count} times, arrived {arrived} times");
                }
                else if (arrived > count)
                {
                    stepsTwice += arrived - count;
                    problems.Add($"{name}: step {step} finished {count} times, counted {arrived} times");
                }
            }
            batchResends += tally.ProgressBatchResends;
            if (install.DamagedStores > 0) problems.Add($"{name}: {install.DamagedStores} damaged preference files after kills");
            if (install.StoredAfterDrain() is { Length: > 0 } left) problems.Add($"{name}: still stored after the last launch: {left}");
        }
        if (tracker.BadRequests > 0) problems.Add($"{tracker.BadRequests} requests the tracker could not read");

        var faults = tracker.Faults;
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"faults={tracker.FaultCount} (timeouts {faults.GetValueOrDefault(FaultKind.Timeout)}, 500s {faults.GetValueOrDefault(FaultKind.ServerError)}, ");
        line.Append(CultureInfo.InvariantCulture, $"garbage {faults.GetValueOrDefault(FaultKind.GarbageAfterCommit)}, resets {faults.GetValueOrDefault(FaultKind.ResetAfterCommit)}, code-1 {faults.GetValueOrDefault(FaultKind.ReturnCodeMinusOne)})");
        line.Append(CultureInfo.InvariantCulture, $" kills={installs.Sum(i => i.Kills)} (mid-write {installs.Sum(i => i.KillsMidWrite)})");
        line.Append(CultureInfo.InvariantCulture, $" records={created} delivered={delivered} lost={lost} resends={resends} unattributed={unattributed} unconfirmed={unconfirmed}");
        line.Append(CultureInfo.InvariantCulture, $" foreground={foreground:F1}s reported={reported:F0}s unsaved-at-kills={allowed:F1}s rounding<={rounding:F1}s");
        line.Append(CultureInfo.InvariantCulture, $" steps={steps} short={stepsShort} twice={stepsTwice} batch-resends={batchResends}");
        line.Append(CultureInfo.InvariantCulture, $" max-stored={installs.Max(i => i.MaxStoredBytes)}B installs={installs.Count}");
        line.Append(CultureInfo.InvariantCulture, $" time=simulated 1/60 s frames at {o.SpeedUp:0.#}x wall speed, took {took.TotalMinutes:F1} min");
        line.Append(problems.Count == 0 ? " verdict=nothing lost" : $" verdict={problems.Count} problems");
        return new Figures(line.ToString(), problems);
    }
}
