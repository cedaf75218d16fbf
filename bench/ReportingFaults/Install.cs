using Glowboard.Engine;
using ZantoGM;

namespace Glowboard.ReportingFaults;

/// <summary>One install (one data folder, one device): its launches, the kills, and what its launches generated.</summary>
internal sealed class Install(int number, string dataDir, Func<int, bool, ClientOptions> options, Random random)
{
    /// <summary>Preference entries of the reporting client that must not grow without bound.</summary>
    public static readonly string[] StoredKeys =
    [
        ZanGmSessionReporting._sentImpressionDataKey, ZanGmSessionReporting._updatedSessionDataKeys, ZanGmSessionReporting._rawImpressionDataKey,
        ZanGmPlayerProgress.PlayerProgressKey, ZanGmPlayerProgress.NonFinalizedPlayerProgressKey, ZanGmPlayerProgress.BatchKey,
    ];

    private static readonly TimeSpan ReadyLimit = TimeSpan.FromSeconds(90);
    // A drain run plays 40 s, then waits until everything is out: at most 900 simulated seconds, 45 s of wall time at 20x.
    private static readonly TimeSpan DrainLimit = TimeSpan.FromMinutes(5);
    private int _launch;

    public int Number => number;
    public long PlayerId { get; private set; }
    public Dictionary<string, int> CreatedKeys { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> FinishedSteps { get; } = new(StringComparer.Ordinal);
    public double Foreground { get; private set; }

    /// <summary>Foreground seconds the client may lose: what was unsaved at each kill.</summary>
    public double AllowedLoss { get; private set; }

    /// <summary>Times the measured time was rounded to whole seconds (each may move half a second).</summary>
    public int Roundings { get; private set; }

    public int Kills { get; private set; }
    public int KillsMidWrite { get; private set; }
    public int DamagedStores { get; private set; }
    public int MaxStoredBytes { get; private set; }
    public bool Drained { get; private set; }
    public string PrefsFile => Path.Combine(dataDir, PreferenceStore.DefaultFileName);

    /// <summary>One launch, killed with SIGKILL at a random moment or the moment the preference file is being written.</summary>
    public async Task LaunchAndKillAsync(CancellationToken stop)
    {
        using var child = ClientLaunch.Start(options(_launch++, false));
        await Task.WhenAny(child.Ready, Task.Delay(ReadyLimit, stop)).ConfigureAwait(false);

        var atWrite = random.NextDouble() < 0.35;
        var killedMidWrite = false;
        if (atWrite)
        {
            // Spin on the temporary file that every write of the preferences goes through.
            var tmp = PrefsFile + ".tmp";
            var until = DateTime.UtcNow.AddSeconds(8);
            while (!File.Exists(tmp) && DateTime.UtcNow < until && !child.HasExited) Thread.SpinWait(200);
            child.Kill();
            killedMidWrite = File.Exists(tmp);
        }
        else
        {
            await Task.Delay(TimeSpan.FromSeconds(0.5 + random.NextDouble() * 6), stop).ConfigureAwait(false);
            child.Kill();
        }

        Kills++;
        if (killedMidWrite) KillsMidWrite++;
        Take(child);
        // Two frames' slack: a status line comes every tenth of a second and the last one may predate the kill.
        AllowedLoss += child.Unsaved + 2 * ClientRun.Frame;
        InspectStore();
    }

    /// <summary>A last launch without faults that plays a little, goes to the background and waits until nothing is left to send.</summary>
    public async Task DrainAsync()
    {
        using var child = ClientLaunch.Start(options(_launch++, true));
        var ended = await Task.Run(() => child.WaitForExit(DrainLimit)).ConfigureAwait(false);
        Drained = ended && child.SaidDrained && !child.DrainTimedOut;
        Take(child);
        InspectStore();
    }

    private void Take(ClientLaunch child)
    {
        if (child.PlayerId != 0) PlayerId = child.PlayerId;
        foreach (var (key, duration) in child.Keys) CreatedKeys[key] = duration;
        foreach (var step in child.Finished) FinishedSteps[step] = FinishedSteps.GetValueOrDefault(step) + 1;
        Foreground += child.Foreground;
        Roundings += child.Stops + child.Keys.Count + (int)(child.Foreground / 30) + 2;
    }

    /// <summary>Reads a copy of the preference file as the next launch would, and notes its size and whether it was whole.</summary>
    private void InspectStore()
    {
        if (!File.Exists(PrefsFile)) return;
        var copyDir = Directory.CreateTempSubdirectory("glowboard-prefs-copy-");
        try
        {
            var copy = Path.Combine(copyDir.FullName, PreferenceStore.DefaultFileName);
            File.Copy(PrefsFile, copy);
            var store = PreferenceStore.Open(copy);
            if (Directory.GetFiles(copyDir.FullName, "*.damaged-*").Length > 0) DamagedStores++;
            var bytes = StoredKeys.Sum(k => store.GetString(k, "").Length);
            MaxStoredBytes = Math.Max(MaxStoredBytes, bytes);
        }
        finally
        {
            copyDir.Delete(recursive: true);
        }
    }

    public string StoredAfterDrain()
    {
        var store = PreferenceStore.Open(PrefsFile);
        var left = StoredKeys.Where(k => store.HasKey(k) && store.GetString(k, "") is not ("" or ZanGmSessionReporting.EmptyJson))
            .Select(k => k + "=" + store.GetString(k, "").Length);
        var duration = store.GetInt(ZanGmSessionReporting._durationKey, 0);
        return string.Join(",", duration > 0 ? left.Append(ZanGmSessionReporting._durationKey + "=" + duration) : left);
    }
}
