/*
 * Checks that a partly lit level is kept in the preferences and restored by the next launch. Tests
 * light sockets in one PlayScene, end it by a quit or by copying the file as a kill would leave
 * it, then open a second PlayScene on that file and compare the lit sockets. An entry that cannot
 * be used must leave an empty board, log a warning that gives the reason, and move to the
 * set-aside key.
 */
using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Glowboard.Engine;
using Glowboard.Game.Tests.Comforts;
using Glowboard.TestSupport;

namespace Glowboard.Game.Tests.Flow;

/// <summary>The half-lit level survives a quit or a kill and comes back exactly; an entry that does not fit starts it afresh.</summary>
public class LevelInProgressTests
{
    private static readonly (string, string) Trio = ("trio", PlayScene.Trio);

    /// <summary>The sockets lit, by name, in board order.</summary>
    private static List<string> Lit(PlayScene game) => game.Sockets().Where(s => !s.isEmpty()).Select(s => LevelInProgressKeeper.KeyOf(s)!).Order().ToList();

    /// <summary>
    /// Reads the JSON file itself and not the running game's preferences, so it sees only what has
    /// reached the disk; null means the file has no entry for a level in progress.
    /// </summary>
    private static string? Stored(string prefsFile)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(prefsFile));
        return doc.RootElement.GetProperty("entries").TryGetProperty(LevelInProgressStore.PreferenceKey, out var e) ? e.GetProperty("value").GetString() : null;
    }

    /// <summary>
    /// Lights one red and two blue sockets. Empty is asked anew before each tap, so index 0 is a
    /// different socket the second time.
    /// </summary>
    private static void LightSome(PlayScene game)
    {
        game.Key(Key.Digit1);
        game.Tap(game.Empty(LedColor.RED)[0]);
        game.Key(Key.Digit3);
        game.Tap(game.Empty(LedColor.BLUE)[0]);
        game.Tap(game.Empty(LedColor.BLUE)[0]);
    }

    [Fact]
    public void Sockets_lit_before_a_kill_are_on_the_disk_within_a_second_and_lit_again_at_the_next_launch()
    {
        using var data = new TempDirectory();
        var prefs = Path.Combine(data.Path, "prefs.json");
        var killed = Path.Combine(data.Path, "killed.json");
        List<string> before;
        using (var game = new PlayScene(prefs, Trio))
        {
            LightSome(game);
            before = Lit(game);
            Assert.Equal(3, before.Count);
            // Gives the timed save its second. The copy has to be made inside this block, because
            // closing the scene could write the file again and hide a missing save.
            game.Host.RunSeconds(1.0);
            // What a kill leaves: the file as it is on disk now, no quit, no pause.
            File.Copy(prefs, killed);
        }

        using var next = new PlayScene(killed, Trio);
        Assert.Equal(before, Lit(next));
        Assert.Equal(3, next.Current.FilledSockets);
        // The level has three blue sockets and two were lit, so the restored count must be 1 and
        // not start again from 3.
        Assert.Equal(1, next.Counts.Remaining(LedColor.BLUE));
        // The restored level plays on and finishes as usual.
        next.Key(Key.Digit1);
        foreach (var red in next.Empty(LedColor.RED)) next.Tap(red);
        // Three restored sockets plus the two reds that were still empty.
        Assert.Equal(5, next.Current.FilledSockets);
    }

    [Fact]
    public void A_quit_right_after_a_placement_stores_it_and_the_finished_level_removes_the_entry()
    {
        using var data = new TempDirectory();
        var prefs = Path.Combine(data.Path, "prefs.json");
        using (var game = new PlayScene(prefs, Trio))
        {
            game.Key(Key.Digit2);
            game.Tap(game.Empty(LedColor.GREEN)[0]);
            game.Host.Engine.Quit();
            game.Host.Step();
            // Read while the first scene is still open, so it is the quit that wrote the entry and
            // not the disposal.
            Assert.Contains("lit", Stored(prefs), StringComparison.Ordinal);
        }

        using var next = new PlayScene(prefs, Trio);
        Assert.Single(Lit(next));
        // One green socket is already lit from the first launch; Empty leaves it out, so only the
        // remaining sockets are tapped.
        foreach (var (key, color) in new[] { (Key.Digit1, LedColor.RED), (Key.Digit2, LedColor.GREEN), (Key.Digit3, LedColor.BLUE) })
        {
            next.Key(key);
            foreach (var socket in next.Empty(color)) next.Tap(socket);
        }
        // The global:: prefix is needed because, inside this namespace, Game would resolve to
        // Glowboard.Game.
        next.Loop.Until(() => next.ActivePanel == global::Game.Scripts.Views.GameContentTypes.GameOverPanel, "the game-over panel");
        next.Host.Frames(2);
        Assert.Null(Stored(prefs));
    }

    /// <summary>
    /// Each row holds a label, the stored entry and a piece of the warning expected for it. FILE is
    /// replaced by the level's real fingerprint, so "unknown socket" fails only on 9_9 and "another
    /// level" only on its name, while "changed file" keeps a fingerprint that does not match.
    /// </summary>
    public static TheoryData<string, string, string> Unusable => new()
    {
        { "damaged", "{\"level\":\"trio\",\"lit\":[\"1_1\"", "damaged" },
        { "incomplete", "{\"level\":\"trio\"}", "incomplete" },
        { "unknown socket", "{\"level\":\"trio\",\"file\":\"FILE\",\"lit\":[\"9_9\"]}", "does not have" },
        { "another level", "{\"level\":\"other\",\"file\":\"FILE\",\"lit\":[\"1_1\"]}", "belongs to level" },
        { "changed file", "{\"level\":\"trio\",\"file\":\"0000\",\"lit\":[\"1_1\"]}", "has changed" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_entry_that_does_not_fit_starts_the_level_afresh_with_a_warning_and_is_moved_aside(string what, string entry, string reason)
    {
        // The label only names the case in the test results; the discard marks the parameter as
        // used.
        _ = what;
        using var data = new TempDirectory();
        var prefs = Path.Combine(data.Path, "prefs.json");
        // The real fingerprint, so that only the named fault differs.
        using (var first = new PlayScene(prefs, Trio))
        {
            first.Key(Key.Digit1);
            first.Tap(first.Empty(LedColor.RED)[0]);
            first.Host.Engine.Quit();
            first.Host.Step();
        }
        // Takes the fingerprint from an entry the game has just written, so the test need not know
        // how it is computed.
        var file = System.Text.Json.JsonDocument.Parse(Stored(prefs)!).RootElement.GetProperty("file").GetString()!;
        var store = PreferenceStore.Open(prefs);
        // Entries without the word FILE pass through Replace unchanged.
        store.SetString(LevelInProgressStore.PreferenceKey, entry.Replace("FILE", file, StringComparison.Ordinal));
        store.Save();

        using var next = new PlayScene(prefs, Trio);
        Assert.Empty(Lit(next));
        Assert.Equal(0, next.Current.FilledSockets);
        Assert.Contains(next.Loop.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("starts afresh", StringComparison.Ordinal) && l.Message.Contains(reason, StringComparison.Ordinal));
        next.Host.Frames(2);
        // The rejected text is kept exactly as it was, under the other key, and the normal key is
        // freed for the level's new progress.
        Assert.Equal(entry.Replace("FILE", file, StringComparison.Ordinal), next.Host.Engine.Preferences.GetString(LevelInProgressStore.SetAsideKey));
        Assert.False(next.Host.Engine.Preferences.HasKey(LevelInProgressStore.PreferenceKey));
    }
}
