/*
 * Judges a finished fault run by setting what each install's launches told and stored against what
 * the tracker's ledger holds for that install's player id. The single entry point, Check, walks
 * the installs one by one, adds up totals across them and collects a sentence for each mismatch.
 * It then folds the totals into one printable line and hands both back in an immutable-looking
 * pair that the suite prints and turns into its exit code. It belongs after the drain launches
 * have ended, because it reads the preference files in the data folders and treats whatever has
 * not arrived by then as lost.
 */
using System.Globalization;
using System.Text;
using ZantoGM;

namespace Glowboard.ReportingFaults;

/// <summary>
/// The suite's verdict, counted from the tracker's records: one line of figures and the problems found (none means
/// nothing was lost or counted twice).
/// </summary>
internal sealed class Figures
{
    /// <summary>Foreground time a launch may report short of what it certainly stored: its roundings to whole seconds.</summary>
    public const double ShortPerLaunch = 2;

    /// <summary>Foreground time a launch may report beyond what it can have played: its rounding and a last frame.</summary>
    public const double OverPerLaunch = 1;

    private Figures(string line, List<string> problems)
    {
        Line = line;
        Problems = problems;
    }

    public string Line { get; }
    /// <summary>
    /// An empty list is what lets the suite exit with 0, so adding an entry here fails the run,
    /// whereas a number shown only in the line does not.
    /// </summary>
    public List<string> Problems { get; }

    /// <summary>
    /// Needs at least one install, since taking the maximum over none throws. The data folders must
    /// still exist.
    /// </summary>
    public static Figures Check(IReadOnlyList<Install> installs, FaultTracker tracker, TimeSpan took)
    {
        var problems = new List<string>();
        int storedRecords = 0, delivered = 0, lost = 0, resends = 0, unconfirmed = 0;
        int steps = 0, stepsShort = 0, stepsTwice = 0, batchResends = 0;
        double atLeast = 0, atMost = 0, reported = 0;

        foreach (var install in installs)
        {
            var name = "install " + install.Number.ToString(CultureInfo.InvariantCulture);
            problems.AddRange(install.Problems);
            if (!install.Drained) problems.Add($"{name}: {install.DrainLaunches} launches without faults did not get everything out: {install.StoredAfterDrain()}");
            if (install.DamagedStores > 0) problems.Add($"{name}: {install.DamagedStores} damaged preference files after kills");

            var players = tracker.PlayerIdsOf(install.Number);
            if (players.Count != 1)
            {
                problems.Add($"{name}: its reports carried {players.Count} player ids ({string.Join(", ", players)})");
                // Without a player id there is no tally to look up, so this install adds nothing
                // to the sums below. With several ids the problem is already noted and the check
                // goes on with the first one enumerated.
                if (players.Count == 0) continue;
            }
            var tally = tracker.Ledger.Snapshot(players.First());

            // Session records: every one seen stored in the data folder arrived, and every one that arrived was confirmed.
            storedRecords += install.StoredRecordKeys.Count;
            // Compared in one direction only: the store is inspected after a launch has ended, so
            // a record that arrived without being seen there is not a problem.
            var missing = install.StoredRecordKeys.Where(k => !tally.SessionDurations.ContainsKey(k)).ToList();
            lost += missing.Count;
            foreach (var key in missing) problems.Add($"{name}: session record {key} was stored but never reached the tracker");
            delivered += tally.SessionDurations.Count;
            resends += tally.SessionResends;
            var notConfirmed = tally.SessionDurations.Keys.Count(k => !tally.ConfirmedKeys.Contains(k));
            unconfirmed += notConfirmed;
            if (notConfirmed > 0) problems.Add($"{name}: {notConfirmed} acknowledged session records were never confirmed");

            // Foreground time: what the tracker holds against what the launches told they played.
            var seconds = tally.SessionDurations.Values.Sum();
            reported += seconds;
            atLeast += install.PlayedAtLeast;
            atMost += install.PlayedAtMost;
            // Launches counts drain launches too, and the allowance grows with it. For example,
            // one killed launch that last told 95 s adds 30 * (94 / 30) = 90 s to the lower bound
            // and 96 s to the upper one, so reports from 88 s to 97 s pass.
            if (install.PlayedAtLeast - seconds > ShortPerLaunch * install.Launches)
                problems.Add(FormattableString.Invariant($"{name}: {seconds} s reported, {install.PlayedAtLeast - seconds:F1} s short of the {install.PlayedAtLeast:F1} s its {install.Launches} launches certainly stored ({ShortPerLaunch * install.Launches:F0} s allowed)"));
            if (seconds - install.PlayedAtMost > OverPerLaunch * install.Launches)
                problems.Add(FormattableString.Invariant($"{name}: {seconds} s reported for at most {install.PlayedAtMost:F1} s played (counted twice?)"));

            // Progress: each level below the game's saved level finished once, and the first start once.
            var levels = install.SavedPlayerLevel() - 1;
            // The saved level starts at 1, so a saved level of 4 means 3 levels done. Only fewer
            // completions than that are a problem: a level killed before its result is saved is
            // told again, which makes more of them normal.
            if (levels > install.LevelsTold) problems.Add($"{name}: the game saved {levels} levels done but told only {install.LevelsTold} completions");
            var expected = new Dictionary<string, int>(StringComparer.Ordinal);
            // The ledger's step keys are the step name followed by the status, so the "1" picks
            // status 1. With no level done and no progress received, the start is not demanded.
            if (levels > 0 || tally.ProgressCounts.Count > 0) expected[ZanGmPlayerProgress.GameStartStepName + "1"] = 1;
            for (var level = 1; level <= levels; level++) expected[ZanGmPlayerProgress.LevelStepName(level) + "1"] = 1;
            // The union also brings in steps that arrived but were not expected. Their expected
            // count is 0, so each arrival counts as one too many.
            foreach (var step in expected.Keys.Union(tally.ProgressCounts.Keys))
            {
                var count = expected.GetValueOrDefault(step);
                var arrived = tally.ProgressCounts.GetValueOrDefault(step);
                steps += count;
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
            // Resent batches are shown as a figure only; a batch that was wrongly counted again
            // shows up in the step counts above.
            batchResends += tally.ProgressBatchResends;
        }
        if (tracker.BadRequests > 0) problems.Add($"{tracker.BadRequests} requests the tracker could not read");

        // A kind that was never injected has no entry, hence the default of 0 for each figure.
        var faults = tracker.Faults;
        var launches = installs.Sum(i => i.Launches);
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"faults={tracker.FaultCount} (timeouts {faults.GetValueOrDefault(FaultKind.Timeout)}, 500s {faults.GetValueOrDefault(FaultKind.ServerError)}, ");
        line.Append(CultureInfo.InvariantCulture, $"garbage {faults.GetValueOrDefault(FaultKind.GarbageAfterCommit)}, resets {faults.GetValueOrDefault(FaultKind.ResetAfterCommit)}, code-1 {faults.GetValueOrDefault(FaultKind.ReturnCodeMinusOne)})");
        line.Append(CultureInfo.InvariantCulture, $" launches={launches} kills={installs.Sum(i => i.Kills)} (mid-post {installs.Sum(i => i.KillsMidPost)}, mid-store {installs.Sum(i => i.KillsMidStore)}) quits={installs.Sum(i => i.Quits)}");
        line.Append(CultureInfo.InvariantCulture, $" records-stored={storedRecords} delivered={delivered} lost={lost} resends={resends} unconfirmed={unconfirmed}");
        line.Append(CultureInfo.InvariantCulture, $" played>={atLeast:F1}s played<={atMost:F1}s reported={reported:F0}s");
        line.Append(CultureInfo.InvariantCulture, $" steps={steps} short={stepsShort} twice={stepsTwice} batch-resends={batchResends}");
        line.Append(CultureInfo.InvariantCulture, $" levels-told={installs.Sum(i => i.LevelsTold)} max-stored={installs.Max(i => i.MaxStoredBytes)}B drain-launches={installs.Sum(i => i.DrainLaunches)} installs={installs.Count}");
        line.Append(CultureInfo.InvariantCulture, $" took={took.TotalMinutes:F1}min");
        line.Append(problems.Count == 0 ? " verdict=nothing lost" : $" verdict={problems.Count} problems");
        return new Figures(line.ToString(), problems);
    }
}
