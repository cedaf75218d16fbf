/*
 * Exercises the library panel inside a whole running game, from the main menu button that opens it
 * to the levels its tiles start. A private helper launches the game and walks to the panel. The
 * tests then click tabs, tiles and buttons, and compare what the panel shows with the level list
 * file and the player's progress. That progress lives in static PlayerData and GalleryStore, so a
 * test that changes it closes and reopens the panel before looking. The game handed back by the
 * helper has to be disposed by the test, which also puts the navigation clock and the time scale
 * back.
 */
using Game.Scripts.Content;
using Game.Scripts.Models;
using Game.Scripts.Views;
using Game.Scripts.Views.Gallery;
using Game.Scripts.Views.Library;
using Glowboard.Engine;
using ZantoNavigation.Models;

namespace Glowboard.Game.Tests.Comforts;

public class LibraryPanelTests
{
    /// <summary>The game in its first level, with the library opened from the main menu.</summary>
    private static (PlayScene Game, LibraryPanel Library) OpenLibrary(params (string Name, string Text)[] levels)
    {
        // With no levels given, PlayScene falls back to its three-colour picture.
        var game = new PlayScene(levels);
        game.Key(Key.Escape, 6);
        game.Click(game.Loop.Scene.Screens.MainMenu._libraryButton!);
        Assert.Equal(GameContentTypes.LibraryPanel, game.ActivePanel);
        return (game, game.Loop.Scene.Screens.Library!);
    }

    /// <summary>
    /// The position in the session's list is used below to index states computed from the list
    /// file, so both must be in the same order.
    /// </summary>
    private static int IndexOf(PlayScene game, string level) => game.Loop.Scene.Session.Levels.ToList().IndexOf(level);

    /// <summary>
    /// Expected states are worked out from the list file and the progress set here, then held
    /// against the totals, the tabs and the tiles. The level numbers are chosen so that one
    /// category shows done, next and locked pictures on its first page.
    /// </summary>
    [Fact]
    public void The_library_shows_every_category_with_its_count_and_done_next_and_locked_pictures_reading_only_the_page_shown()
    {
        // The helper returns a tuple, so the game is bound to a using variable of its own to be
        // disposed when the test ends.
        var (game, library) = OpenLibrary(("duo", PlayScene.Duo));
        using var _ = game;
        // Opened from the menu, the level still waits.
        Assert.Equal(0f, Time.TimeScale);
        var entries = LevelList.LoadEntries(Path.Combine(game.Loop.Scene.Level.Content.LevelsFolder, LevelList.FileName));
        // Distinct yields names in order of first appearance, so this also checks the order of the
        // tabs.
        Assert.Equal(entries.Select(e => e.Category).Distinct(), library.Categories.Select(c => c.Name));
        Assert.True(library.Categories.Count >= 9, "the shipped eight and the test levels' own");

        // Level 12 is being played: the eleven before it are done, it and the two after it are next, the rest locked.
        PlayerData.PlayerLevel = 12;
        // The last entry is far beyond level 12, so only the gallery can make it done.
        GalleryStore.Add(entries[^1].Name);
        library.Close();
        library.Open(new PanelParams(GameContentTypes.LibraryPanel));
        var states = entries.Select((e, i) => library.StateOf(i, e.Name)).ToList();
        // PlayerLevel counts from 1 and the list from 0: level 12 is index 11, so indexes 0 to 10
        // are done and 11 to 13 are next.
        Assert.Equal([.. Enumerable.Repeat(LibraryTileState.Done, 11), .. Enumerable.Repeat(LibraryTileState.Next, 3)], states.Take(14));
        Assert.All(states.Skip(14).SkipLast(1), s => Assert.Equal(LibraryTileState.Locked, s));
        // A picture completed out of turn, as a replay, is done wherever it is.
        Assert.Equal(LibraryTileState.Done, states[^1]);
        // Eleven pictures before level 12 and the one added to the gallery make 12.
        Assert.Equal($"12 of {entries.Count} pictures complete", library._total!.Value);
        for (var i = 0; i < library.Categories.Count; i++)
        {
            var category = library.Categories[i];
            var done = category.Levels.Count(l => states[l.Index] == LibraryTileState.Done);
            Assert.Equal($"{done}/{category.Levels.Count}", library._tabs[i].Count);
        }

        // The category of the level in play: revealed, greyscale and locked pictures, in list order.
        var playing = library.Categories.ToList().FindIndex(c =>
            c.Levels.Take(library._tiles.Count).Select(l => states[l.Index]).Distinct().Count() == 3);
        // The search above looks only at what fits on a first page. Had no category shown three
        // different states there, the index would be -1 and this line would throw.
        game.Click(library._tabs[playing]._button!);
        // A page shorter than the tile set leaves the remaining tiles inactive, so they are
        // filtered out before comparing.
        var shown = library._tiles.Where(t => t.SceneObject.ActiveSelf).ToList();
        Assert.Equal(library.Categories[playing].Levels.Take(library._tiles.Count).Select(l => l.Level), shown.Select(t => t.Level));
        Assert.All(shown, t => Assert.Equal(states[IndexOf(game, t.Level!)], t.State));
        var revealed = shown.First(t => t.State == LibraryTileState.Done);
        var next = shown.First(t => t.State == LibraryTileState.Next);
        Assert.NotNull(revealed._picture!.Sprite);
        Assert.True(next._picture!.Sprite!.Texture.Name.Contains("greyscale", StringComparison.Ordinal));
        Assert.False(next._lock!.ActiveSelf);
        Assert.All(shown.Where(t => t.State == LibraryTileState.Locked), t => Assert.True(t._lock!.ActiveSelf && !t._picture!.SceneObject.ActiveSelf));
        // Pictures are read for the open tiles of the page shown, not for the whole list.
        Assert.Equal(1 + shown.Count(t => t.State != LibraryTileState.Locked), library.PicturesRead);

        var animals = library.Categories.ToList().FindIndex(c => c.Name == "animals");
        game.Click(library._tabs[animals]._button!);
        Assert.Equal(animals, library.SelectedCategory);
        Assert.True(library._tabs[animals].IsSelected);
        Assert.Equal(library.Categories[animals].Levels.Take(library._tiles.Count).Select(l => l.Level), library._tiles.Where(t => t.SceneObject.ActiveSelf).Select(t => t.Level));
        Assert.True(library.PicturesRead < 2 * library._tiles.Count);
        // Two pages means the category holds more pictures than there are tiles, but no more than
        // twice as many. A change to the shipped animals or to the tile count can break this.
        Assert.Equal(2, library.PageCount);
        // The second page shows what is left after one full set of tiles, and being the last page
        // it hides the next button.
        game.Click(library._nextButton!);
        Assert.Equal(library.Categories[animals].Levels.Skip(library._tiles.Count).Select(l => l.Level), library._tiles.Where(t => t.SceneObject.ActiveSelf).Select(t => t.Level));
        Assert.False(library._nextButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Back_and_Esc_lead_to_the_main_menu_whose_Continue_still_returns_to_the_level()
    {
        var (game, library) = OpenLibrary();
        using var _ = game;
        game.Click(library._backButton!);
        Assert.Equal(CommonContentTypes.MainMenuPanel, game.ActivePanel);
        game.Click(game.Loop.Scene.Screens.MainMenu._libraryButton!);
        Assert.Equal(GameContentTypes.LibraryPanel, game.ActivePanel);
        // The same way back as the button above, this time by key.
        game.Key(Key.Escape, 6);
        Assert.Equal(CommonContentTypes.MainMenuPanel, game.ActivePanel);
        // Visiting the library must not replace the panel that Continue goes to, or the player
        // would land in the library instead of the level.
        Assert.Equal(GameContentTypes.InGamePanel, game.Loop.Scene.Screens.MainMenu.ReturnsTo);
        game.Click(game.Loop.Scene.Screens.MainMenu._continueButton!);
        Assert.Equal(GameContentTypes.InGamePanel, game.ActivePanel);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_damaged_level_shows_by_name_with_a_warning_and_a_locked_picture_cannot_be_played()
    {
        // The first text has a title and colours but no legend and no picture, which is what makes
        // it damaged.
        var (game, library) = OpenLibrary(("broken", "title: Broken\ncolors: RED\n"), ("duo", PlayScene.Duo));
        using var _ = game;
        var played = new List<string>();
        // Replacing the delegate records the chosen names instead of starting a level, and true
        // reports that the level was started.
        library.PlayLevel = name =>
        {
            played.Add(name);
            return true;
        };
        var other = library.Categories.ToList().FindIndex(c => c.Name == LevelList.NoCategory);
        game.Click(library._tabs[other]._button!);
        var broken = library._tiles.First(t => t.Level == "broken");
        // The tile falls back to the level's name, "broken" in lower case, not the title "Broken"
        // in its text.
        Assert.Equal("broken", broken._title!.Value);
        Assert.False(broken._button!.Interactable);
        Assert.Contains(game.Loop.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Library: the picture of \"broken\" cannot be shown", StringComparison.Ordinal));

        var duo = library._tiles.First(t => t.Level == "duo");
        game.Click(duo._button!);
        Assert.Equal(["duo"], played);

        var locked = library.Categories.SelectMany(c => c.Levels).First(l => library.StateOf(l.Index, l.Level) == LibraryTileState.Locked);
        // Play is called directly, without a tile's button, so the refusal has to come from Play
        // itself. The list of played names stays as it was.
        library.Play(locked.Level);
        Assert.Equal(["duo"], played);
        // A picture that cannot be played now says so.
        library.PlayLevel = _ => false;
        // The same picture was accepted a moment ago. Only the delegate's answer has changed, so
        // the note comes from that false.
        library.Play("duo");
        Assert.True(library._playNote!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_done_picture_picked_in_the_library_is_played_again_paying_nothing_and_the_saved_level_comes_back()
    {
        var (game, library) = OpenLibrary(("duo", PlayScene.Duo));
        using var _ = game;
        // Level 4 makes indexes 0 to 2 done and Levels[3] the saved level, which the end of the
        // test waits for.
        PlayerData.PlayerLevel = 4;
        var coins = PlayerData.CurrencyAmount;
        library.Close();
        library.Open(new PanelParams(GameContentTypes.LibraryPanel));
        var symbols = library.Categories.ToList().FindIndex(c => c.Name == "symbols");
        game.Click(library._tabs[symbols]._button!);
        var heart = library._tiles.First(t => t.Level == "heart");
        Assert.Equal(LibraryTileState.Done, heart.State);
        game.Click(heart._button!);

        var session = game.Loop.Scene.Session;
        // The name alone is not enough to wait for: the panel must be in play and the crossfade
        // gone before the replay is judged.
        game.Loop.Until(() => session.CurrentLevelName == "heart" && game.ActivePanel == GameContentTypes.InGamePanel && !game.Loop.Scene.Screens.Crossfade.SceneObject.ActiveSelf, "the replay");
        Assert.True(session.IsReplay);
        Assert.Equal(1f, Time.TimeScale);

        // Ends the level as won without placing its LEDs.
        game.Current.Complete(true, 0);
        game.Loop.Until(() => game.ActivePanel == GameContentTypes.GameOverPanel, "the game-over panel");
        game.Loop.Press(game.Loop.Scene.Screens.GameOver._regularClaimButton!);
        // Back to the saved level, as it was: nothing paid, nothing advanced.
        game.Loop.Until(() => session.CurrentLevelName == session.Levels[3] && !session.IsReplay && game.ActivePanel == GameContentTypes.InGamePanel, "the saved level");
        Assert.Equal(4, PlayerData.PlayerLevel);
        Assert.Equal(coins, PlayerData.CurrencyAmount);
    }
}
