/*
 * Tests the stored list of finished pictures and the gallery panel that shows it. GalleryStore
 * keeps level names, newest first and without repeats, in a preference entry of its own. The tests
 * fill it by completing a level or by calling Add, then open the panel from the main menu and
 * compare its slots with the list. The slots are a fixed set reused for each page, so the tests
 * look only at the active ones.
 */
using Game.Scripts.Models;
using Game.Scripts.Views.Gallery;
using Glowboard.Engine;

namespace Glowboard.Game.Tests.Comforts;

public class GalleryTests
{
    [Fact]
    public void Completed_levels_show_in_the_gallery_newest_first_with_their_names_in_their_own_preference_entry()
    {
        using var game = new PlayScene(("duo", PlayScene.Duo));
        // Completed before, oldest last; "duo" is completed now and goes in front, once.
        GalleryStore.Add("heart");
        GalleryStore.Add("duo");
        GalleryStore.Add("smiley");
        // Before this the list reads smiley, duo, heart. Completing "duo" moves it to the front,
        // giving duo, smiley, heart.
        game.Current.Complete(true, 0);
        game.Host.Frames(5);
        Assert.Equal(["duo", "smiley", "heart"], GalleryStore.Load());
        // The list must not turn up among the player's statistics, which are stored separately.
        Assert.DoesNotContain(GalleryStore.PreferenceKey, PlayerData.Stats.Keys);

        var menu = game.Loop.Scene.Screens.MainMenu;
        game.Loop.Until(() => game.ActivePanel == global::Game.Scripts.Views.GameContentTypes.GameOverPanel, "the game-over panel");
        game.Loop.Press(game.Loop.Scene.Screens.GameOver._regularClaimButton!);
        // Waits for the crossfade to go as well, so that Escape is pressed in a level that has
        // fully arrived.
        game.Loop.Until(() => game.ActivePanel == global::Game.Scripts.Views.GameContentTypes.InGamePanel && !game.Loop.Scene.Screens.Crossfade.SceneObject.ActiveSelf, "the next level");
        game.Key(Key.Escape, 6);
        var panel = game.Loop.Scene.Screens.Gallery;
        game.Click(menu._galleryButton!);
        Assert.Equal(global::Game.Scripts.Views.GameContentTypes.GalleryPanel, game.ActivePanel);
        var slots = panel._gallery!._slots;
        Assert.Equal(["Duo", "Smiley", "Heart"], slots.Where(s => s.SceneObject.ActiveSelf).Select(s => s._title!.Value));
        Assert.All(slots.Where(s => s.SceneObject.ActiveSelf), s => Assert.NotNull(s._picture!.Sprite));
        Assert.False(panel._gallery._emptyNote!.ActiveSelf);
        // The picture is the revealed one: the level's own colours, not the greyscale.
        var duo = slots[0]._picture!.Sprite!.Texture;
        // A grey pixel has equal red and green, so it could not pass both limits. The corner has
        // to be really red.
        Assert.True(duo.GetPixel(0, 0).R > 0.8f && duo.GetPixel(0, 0).G < 0.4f);

        game.Click(panel._backButton!);
        Assert.Equal(ZantoNavigation.Models.CommonContentTypes.MainMenuPanel, game.ActivePanel);
    }

    [Fact]
    public void The_gallery_pages_through_many_pictures_and_says_when_it_is_empty()
    {
        using var game = new PlayScene();
        var menu = game.Loop.Scene.Screens.MainMenu;
        var panel = game.Loop.Scene.Screens.Gallery;
        var gallery = panel._gallery!;
        game.Key(Key.Escape, 6);
        game.Click(menu._galleryButton!);
        Assert.True(gallery._emptyNote!.ActiveSelf);
        Assert.All(gallery._slots, s => Assert.False(s.SceneObject.ActiveSelf));

        // Three more than one page holds, so the second page is only partly filled. With 6 slots,
        // 9 names are stored: the first page shows the 9th down to the 4th, the second the 3rd,
        // 2nd and 1st.
        var names = game.Loop.Scene.Session.Levels.Take(gallery._slots.Count + 3).ToList();
        foreach (var name in names) GalleryStore.Add(name);
        // Leaves the panel and opens it again, so that it shows the names added while it was open.
        game.Click(panel._backButton!);
        game.Click(menu._galleryButton!);
        Assert.Equal(2, gallery.PageCount);
        // Pages count from 0, and the button that would lead past either end is hidden.
        Assert.False(gallery._previousButton!.SceneObject.ActiveSelf);
        game.Click(gallery._nextButton!);
        Assert.Equal(1, gallery.Page);
        // Called as a static method because names.Reverse() would pick the list's own method,
        // which reverses in place and returns nothing.
        var expected = Enumerable.Reverse(names).Skip(gallery._slots.Count).ToList();
        Assert.Equal(expected, gallery._slots.Where(s => s.SceneObject.ActiveSelf).Select(s => s.Level));
        Assert.False(gallery._nextButton!.SceneObject.ActiveSelf);
        game.Click(gallery._previousButton!);
        Assert.Equal(0, gallery.Page);
    }

    [Fact]
    public void A_damaged_gallery_entry_is_kept_aside_with_a_warning_and_a_level_gone_from_the_content_shows_by_name()
    {
        using var game = new PlayScene();
        // A list cut off in the middle, which cannot be parsed as JSON.
        PlayerPrefs.SetString(GalleryStore.PreferenceKey, "[\"heart\", ");
        var warnings = new List<string>();
        void OnLog(LogEntry e)
        {
            if (e.Level == LogLevel.Warning) warnings.Add(e.Message);
        }
        Log.Written += OnLog;
        try
        {
            // Loading gives an empty list and copies the unreadable text to the damaged key. It
            // comes before the calls to Add, which then start a new list.
            Assert.Empty(GalleryStore.Load());
            Assert.Equal("[\"heart\", ", PlayerPrefs.GetString(GalleryStore.DamagedKey));
            GalleryStore.Add("nowhere");
            GalleryStore.Add("heart");
            Assert.Equal(["heart", "nowhere"], GalleryStore.Load());

            var menu = game.Loop.Scene.Screens.MainMenu;
            game.Key(Key.Escape, 6);
            game.Click(menu._galleryButton!);
            var shown = game.Loop.Scene.Screens.Gallery._gallery!._slots.Where(s => s.SceneObject.ActiveSelf).ToList();
            // "heart" is found in the content and shows its title. "nowhere" is not, so its slot
            // shows the stored name and has no picture.
            Assert.Equal(["Heart", "nowhere"], shown.Select(s => s._title!.Value));
            Assert.Null(shown[1]._picture!.Sprite);
        }
        finally
        {
            Log.Written -= OnLog;
        }
        // The two warnings come from different moments, the load and the opening of the panel, so
        // the handler stays attached through both.
        Assert.Contains(warnings, w => w.StartsWith("Gallery: the stored list is damaged", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.StartsWith("Gallery: the picture of \"nowhere\" cannot be shown", StringComparison.Ordinal));
    }
}
