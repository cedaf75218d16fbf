/*
 * Checks at which moments the engine saves preferences to disk. Tests give the engine a store
 * backed by a file, change values through the static PlayerPrefs, often from a Writer's callbacks,
 * and step the host. StoredInt then opens the file afresh, so it sees what was written and not
 * what is merely held in memory.
 */
using Glowboard.Engine.Testing;

namespace Glowboard.Engine.Tests.Prefs;

/// <summary>When the engine writes the store: once per changed frame, at pause and at quit.</summary>
public sealed class EnginePreferencesTests : PrefsTestBase
{
    /// <summary>
    /// Lets a test run its own code at update, pause or quit; a callback left null does nothing.
    /// </summary>
    private sealed class Writer : Behaviour
    {
        public Action? OnUpdate;
        public Action<bool>? OnPause;
        public Action? OnQuit;
        protected internal override void Update() => OnUpdate?.Invoke();
        protected internal override void OnApplicationPause(bool paused) => OnPause?.Invoke(paused);
        protected internal override void OnApplicationQuit() => OnQuit?.Invoke();
    }

    /// <summary>
    /// Gives -1 when the key is not in the file.
    /// </summary>
    private int StoredInt(string key) => PreferenceStore.Open(PrefsPath).GetInt(key, -1);

    [Fact]
    public void Headless_engine_has_an_in_memory_store_behind_PlayerPrefs()
    {
        using var host = new TestHost();
        PlayerPrefs.SetInt("a", 4);
        PlayerPrefs.SetBool("b", true);
        host.Step();
        Assert.Null(host.Engine.Preferences.FilePath);
        Assert.Equal(4, PlayerPrefs.GetInt("a"));
        Assert.True(PlayerPrefs.GetBool("b"));
        Assert.False(PlayerPrefs.HasKey("c"));
    }

    [Fact]
    public void Changes_within_a_frame_are_written_once_at_its_end()
    {
        using var host = new TestHost();
        host.Engine.Preferences = PreferenceStore.Open(PrefsPath);
        var writer = new SceneObject("w").AddComponent<Writer>();
        // Starts at -2 so that a handler that never ran differs from -1, which means that no file
        // existed yet.
        var seenDuringUpdate = -2;
        writer.OnUpdate = () =>
        {
            PlayerPrefs.SetInt("coins", 1);
            PlayerPrefs.SetInt("coins", 2);
            PlayerPrefs.SetString("name", "x");
            seenDuringUpdate = File.Exists(PrefsPath) ? StoredInt("coins") : -1;
            // Later frames write the same values again, which is no change.
            writer.OnUpdate = () => PlayerPrefs.SetInt("coins", 2);
        };

        host.Step();
        Assert.Equal(-1, seenDuringUpdate);
        Assert.Equal(2, StoredInt("coins"));
        // Three values were set in the frame, yet the file was written once.
        Assert.Equal(1, host.Engine.Preferences.WriteCount);

        // Nothing changed (the same values again): no further writes.
        host.Frames(3);
        Assert.Equal(1, host.Engine.Preferences.WriteCount);

        writer.OnUpdate = null;
        PlayerPrefs.SetInt("coins", 3);
        // Set between frames, the new value waits in memory and the file keeps 2 until the next
        // step.
        Assert.Equal(2, StoredInt("coins"));
        host.Step();
        Assert.Equal(3, StoredInt("coins"));
        Assert.Equal(2, host.Engine.Preferences.WriteCount);
    }

    [Fact]
    public void Pause_writes_before_the_frame_goes_on()
    {
        using var host = new TestHost();
        host.Engine.Preferences = PreferenceStore.Open(PrefsPath);
        var writer = new SceneObject("w").AddComponent<Writer>();
        host.Step();
        var seenInUpdate = -2;
        writer.OnPause = paused => { if (paused) PlayerPrefs.SetInt("level", 7); };
        // Reads the file during Update, so it sees 7 only if the save came after the pause handler
        // and before Update in the same frame.
        writer.OnUpdate = () => seenInUpdate = StoredInt("level");

        host.Engine.PostAppEvent(AppEventKind.Pause, true);
        host.Step();

        Assert.Equal(7, seenInUpdate);
    }

    [Fact]
    public void Quit_writes_what_the_quit_handlers_changed()
    {
        using var host = new TestHost();
        host.Engine.Preferences = PreferenceStore.Open(PrefsPath);
        var writer = new SceneObject("w").AddComponent<Writer>();
        host.Step();
        // Set during the quit itself, so a save made before the quit handlers run would miss it.
        writer.OnQuit = () => PlayerPrefs.SetLong("lastActive", 123L);

        Application.Quit();
        host.Step();

        Assert.True(host.Engine.HasQuit);
        Assert.Equal(123L, PreferenceStore.Open(PrefsPath).GetLong("lastActive"));
    }

    [Fact]
    public void Replacing_the_store_writes_what_the_old_one_still_held()
    {
        using var host = new TestHost();
        host.Engine.Preferences = PreferenceStore.Open(PrefsPath);
        PlayerPrefs.SetInt("a", 1);
        // No step runs in between, so the assignment itself has to save the old store.
        host.Engine.Preferences = PreferenceStore.InMemory();
        Assert.Equal(1, StoredInt("a"));
    }
}
