using System.Globalization;
using Game.Scripts.Models;
using Glowboard.Engine;
using ZantoGM;

namespace Glowboard.ReportingFaults;

/// <summary>
/// One install: one data folder played by launch after launch of the game, some ended normally and some killed, and
/// what those launches told on standard output about the play they had.
/// </summary>
internal sealed class Install(int number, string dataDir, AppBinary app, FaultTracker tracker, string rootCa, Random random)
{
    /// <summary>Preference entries of the reporting client that must not grow without bound, and must be empty at the end.</summary>
    public static readonly string[] StoredKeys =
    [
        ZanGmSessionReporting._sentImpressionDataKey, ZanGmSessionReporting._updatedSessionDataKeys, ZanGmSessionReporting._rawImpressionDataKey,
        ZanGmPlayerProgress.PlayerProgressKey, ZanGmPlayerProgress.NonFinalizedPlayerProgressKey, ZanGmPlayerProgress.BatchKey,
    ];

    /// <summary>A launch that is to be killed may run an hour of play: the kill comes long before.</summary>
    private const int KillRunFrames = 216_000;
    private const int DrainFrames = 1200;
    private const int MaxDrainLaunches = 3;
    private static readonly TimeSpan TriggerLimit = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan QuitLimit = TimeSpan.FromMinutes(4);

    private readonly object _gate = new();
    private AppLaunch? _running;
    private int _postsBeforeKill;
    private TaskCompletionSource? _killedMidPost;
    private int _launch;

    public int Number => number;
    public string PrefsFile => Path.Combine(dataDir, PreferenceStore.DefaultFileName);

    public int Launches { get; private set; }
    public int Quits { get; private set; }
    public int Kills { get; private set; }
    public int KillsMidPost { get; private set; }
    public int KillsMidStore { get; private set; }

    /// <summary>Foreground seconds the launches certainly stored for the tracker (see <see cref="Account"/>).</summary>
    public double PlayedAtLeast { get; private set; }

    /// <summary>Foreground seconds the launches can at most have played.</summary>
    public double PlayedAtMost { get; private set; }

    /// <summary>"Level NAME completed" lines, over all launches (a level killed before its result is saved is told again).</summary>
    public int LevelsTold { get; private set; }

    /// <summary>Keys of session records found stored in the data folder after a launch: each must reach the tracker.</summary>
    public HashSet<string> StoredRecordKeys { get; } = new(StringComparer.Ordinal);

    public int DamagedStores { get; private set; }
    public int MaxStoredBytes { get; private set; }
    public int DrainLaunches { get; private set; }
    public bool Drained { get; private set; }
    public List<string> Problems { get; } = new();

    /// <summary>One launch under faults, ended normally or killed, the way chosen at random.</summary>
    public async Task LaunchAsync()
    {
        var end = (LaunchEnd)random.Next(4);
        var frames = end == LaunchEnd.Quit ? 600 + random.Next(5400) : KillRunFrames;
        using var launch = Start(frames, killMidPost: end == LaunchEnd.KillMidPost);
        switch (end)
        {
            case LaunchEnd.Quit:
                await Task.Run(() => launch.WaitForExit(QuitLimit)).ConfigureAwait(false);
                break;
            case LaunchEnd.KillMidPost:
                // The tracker's thread kills it; a launch that makes no more reports in time is killed here.
                var killed = await Task.WhenAny(_killedMidPost!.Task, Task.Delay(TriggerLimit)).ConfigureAwait(false) == _killedMidPost.Task;
                if (!killed) end = LaunchEnd.KillAtRandom;
                break;
            case LaunchEnd.KillMidStore:
                await Task.Delay(TimeSpan.FromSeconds(0.3 + random.NextDouble() * 3)).ConfigureAwait(false);
                // Spin on the temporary file that every write of the preferences goes through.
                var tmp = PrefsFile + ".tmp";
                var until = DateTime.UtcNow + TriggerLimit;
                while (!File.Exists(tmp) && DateTime.UtcNow < until && !launch.HasExited) Thread.SpinWait(100);
                launch.Kill();
                if (!File.Exists(tmp)) end = LaunchEnd.KillAtRandom;
                break;
            case LaunchEnd.KillAtRandom:
                await Task.Delay(TimeSpan.FromSeconds(0.5 + random.NextDouble() * 5.5)).ConfigureAwait(false);
                break;
        }
        Finish(launch, end);
    }

    /// <summary>Launches without faults, ended normally, until nothing is left to send (at most three).</summary>
    public async Task DrainAsync()
    {
        while (!Drained && DrainLaunches < MaxDrainLaunches)
        {
            DrainLaunches++;
            using var launch = Start(DrainFrames, killMidPost: false);
            await Task.Run(() => launch.WaitForExit(QuitLimit)).ConfigureAwait(false);
            Finish(launch, LaunchEnd.Quit);
            Drained = StoredAfterDrain().Length == 0;
        }
    }

    /// <summary>Told on a tracker thread of a report it has taken in from this install: kills a launch waiting for that.</summary>
    public void OnReportTaken()
    {
        lock (_gate)
        {
            if (_running is null || _killedMidPost is null || --_postsBeforeKill != 0) return;
            _running.Kill();
            _killedMidPost.TrySetResult();
        }
    }

    private AppLaunch Start(int frames, bool killMidPost)
    {
        var start = app.Launch(dataDir, tracker.UrlFor(number), rootCa, frames, random.Next());
        lock (_gate)
        {
            _launch++;
            _postsBeforeKill = 1 + random.Next(6);
            _killedMidPost = killMidPost ? new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously) : null;
            _running = AppLaunch.Start(start);
            return _running;
        }
    }

    private void Finish(AppLaunch launch, LaunchEnd end)
    {
        lock (_gate)
        {
            _running = null;
            _killedMidPost = null;
        }
        if (end != LaunchEnd.Quit) launch.Kill();
        if (!launch.WaitForExit())
        {
            launch.Kill();
            launch.WaitForExit();
        }
        Launches++;
        LevelsTold += launch.LevelsCompleted;
        Account(launch, end);
        InspectStore();
    }

    /// <summary>
    /// What a launch's lines promise. Ended normally, it told its whole play, and the quit stored all of it (rounded
    /// to a whole second). Killed after telling "Played N s", it played at least N and less than N + 1 seconds, and
    /// the 30-s interval had stored every whole 30 s before the kill; whole 30 s counted up to N - 1, so that an interval
    /// falling due in the very frame of the line is not counted on.
    /// </summary>
    private void Account(AppLaunch launch, LaunchEnd end)
    {
        var name = FormattableString.Invariant($"install {number} launch {_launch}");
        if (end == LaunchEnd.Quit)
        {
            if (launch.ExitCode != 0 || launch.Total is not { } total)
            {
                Problems.Add($"{name}: did not end normally (exit code {launch.ExitCode}): {launch.Error.Trim()}");
                return;
            }
            Quits++;
            PlayedAtLeast += total;
            PlayedAtMost += total;
            return;
        }

        // 128 + SIGKILL: anything else ended before the kill came.
        if (OperatingSystem.IsLinux() && launch.ExitCode != 137)
            Problems.Add($"{name}: ended on its own before the kill (exit code {launch.ExitCode}): {launch.Error.Trim()}");
        Kills++;
        if (end == LaunchEnd.KillMidPost) KillsMidPost++;
        if (end == LaunchEnd.KillMidStore) KillsMidStore++;
        var told = launch.LastWholeSecond;
        PlayedAtLeast += told >= 1 ? 30 * ((told - 1) / 30) : 0;
        PlayedAtMost += told + 1;
    }

    /// <summary>Reads a copy of the preference file as the next launch would: whether it is whole, its size, its session records.</summary>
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
            MaxStoredBytes = Math.Max(MaxStoredBytes, StoredKeys.Sum(k => store.GetString(k, "").Length));
            var records = store.GetString(ZanGmSessionReporting._sentImpressionDataKey, ZanGmSessionReporting.EmptyJson);
            if (records != ZanGmSessionReporting.EmptyJson)
                foreach (var record in JsonRecords.FromJson<SentSessionDataContainer>(records).SentImpressionDataList) StoredRecordKeys.Add(record.Key);
        }
        finally
        {
            copyDir.Delete(recursive: true);
        }
    }

    /// <summary>The game's own saved level: every level below it was finished once.</summary>
    public int SavedPlayerLevel() => PreferenceStore.Open(PrefsFile).GetInt(StatKeys.PlayerLevel, 1);

    /// <summary>What the reporting client still holds; empty when everything went out.</summary>
    public string StoredAfterDrain()
    {
        if (!File.Exists(PrefsFile)) return "";
        var store = PreferenceStore.Open(PrefsFile);
        var left = StoredKeys.Where(k => store.HasKey(k) && store.GetString(k, "") is not ("" or ZanGmSessionReporting.EmptyJson))
            .Select(k => k + "=" + store.GetString(k, "").Length.ToString(CultureInfo.InvariantCulture));
        var duration = store.GetInt(ZanGmSessionReporting._durationKey, 0);
        return string.Join(",", duration > 0 ? left.Append(ZanGmSessionReporting._durationKey + "=" + duration.ToString(CultureInfo.InvariantCulture)) : left);
    }
}
