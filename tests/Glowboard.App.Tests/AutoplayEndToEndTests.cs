/*
 * Plays the game end to end without a window, from parsed options through GameApp.Run to the
 * printed result. One test lets autoplay finish a level and inspects the sockets from the game's
 * static completion event; the other asks for a level that does not exist. Each test has its own
 * data folder, but the game's statics outlive a run, so handlers must be removed and player data
 * reset.
 */
using Game.Scripts.Behaviours;
using Glowboard.Engine;

namespace Glowboard.App.Tests;

public sealed class AutoplayEndToEndTests : IDisposable
{
    /// <summary>
    /// Only the name is made here; the folder appears when a run creates it, so Dispose checks that
    /// it exists.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "glowboard-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    [Fact]
    public void HeadlessAutoplayFillsEverySocketAndCompletesTheLevel()
    {
        var completions = new List<bool>();
        var socketsAtCompletion = new List<(int Total, int Lit)>();
        void OnCompleted(bool success)
        {
            completions.Add(success);
            // Sockets are counted inside the event, while the level is still in the scene; after
            // the run there may be none to find.
            var level = EngineObject.FindObjectOfType<LevelBehaviour>();
            var sockets = level!.GetComponentsInChildren<SocketBehaviour>();
            socketsAtCompletion.Add((sockets.Count, sockets.Count(s => !s.isEmpty())));
        }

        var output = new StringWriter();
        LevelBehaviour.Completed += OnCompleted;
        try
        {
            // The level has to be completed within 2400 frames, and the fixed seed is there to
            // keep runs alike.
            var options = AppOptions.Parse(["--headless", "--fast", "--autoplay", "--level", "heart", "--frames", "2400", "--seed", "1", "--data-dir", _dataDir, "--tracker-url", "https://127.0.0.1:1/tracker"], out var error);
            Assert.Null(error);
            Assert.Equal(0, GameApp.Run(options!, output));
        }
        finally
        {
            // The event is static, so a handler left on it would also be called by later runs in
            // this process.
            LevelBehaviour.Completed -= OnCompleted;
        }

        Assert.Contains("Level heart completed", output.ToString().Split('\n').Select(l => l.Trim()));
        // Autoplay may complete more than one level within the frames, so only the first
        // completion is judged.
        Assert.True(completions.Count >= 1);
        Assert.True(completions[0]);
        var (total, lit) = socketsAtCompletion[0];
        // Without this check a level with no sockets would pass, as 0 equals 0.
        Assert.True(total > 0);
        Assert.Equal(total, lit);
    }

    [Fact]
    public void AnUnknownLevelIsReportedAndTheGameGoesOnAtTheSavedLevel()
    {
        // As in a new process: an earlier run in this one left its player data in the game's statics.
        global::Game.Scripts.Models.PlayerData.FillDefaults();
        // An unknown level name is no parsing mistake: it is noticed during the run, which still
        // returns 0.
        var options = AppOptions.Parse(["--headless", "--fast", "--level", "no-such-level", "--frames", "5", "--data-dir", _dataDir], out _);
        var error = new StringWriter();
        var previous = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.Equal(0, GameApp.Run(options!, new StringWriter()));
        }
        finally
        {
            Console.SetError(previous);
        }
        Assert.True(error.ToString().Contains("There is no level \"no-such-level\" in the level list", StringComparison.Ordinal), error.ToString());
        Assert.Contains("the game goes on at the saved level 1", error.ToString());
    }
}
