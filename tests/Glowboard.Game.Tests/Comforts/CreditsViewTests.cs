/*
 * Tests the credits view, reached from the main menu through the settings. One test follows the
 * buttons there and back and compares the text with the short credits of the test content. The
 * other opens the view directly on an empty folder.
 */
using Game.Scripts.Content;
using Game.Scripts.Views.Settings;
using Glowboard.Engine;

namespace Glowboard.Game.Tests.Comforts;

public class CreditsViewTests
{
    [Fact]
    public void The_settings_open_the_credits_with_the_pictures_attribution_and_Back_closes_them()
    {
        using var game = new PlayScene();
        var menu = game.Loop.Scene.Screens.MainMenu;
        var settings = game.Loop.Scene.Screens.Settings;
        game.Key(Key.Escape, 6);
        game.Click(menu._settingsButton!);
        var credits = settings._credits!;
        Assert.False(credits.IsShown);
        game.Click(settings._creditsButton!);
        Assert.True(credits.IsShown);
        var shown = credits._text!.Value;
        Assert.Equal(string.Join("\n\n", PictureCredits.InShort(TestContent.Levels)), shown);
        Assert.Contains("Twitter, Inc and other contributors", shown);
        Assert.Contains("CC BY 4.0", shown);

        game.Click(credits._backButton!);
        Assert.False(credits.IsShown);
        // The settings panel is still the active one once the credits close. The global:: prefix
        // is needed because Game alone would mean Glowboard.Game inside this namespace.
        Assert.Equal(global::Game.Scripts.Views.GameContentTypes.SettingsPanel, game.ActivePanel);
    }

    [Fact]
    public void Without_the_credits_file_the_view_says_where_the_credits_are()
    {
        using var folder = new Glowboard.TestSupport.TempDirectory("glowboard-credits");
        using var game = new PlayScene();
        var credits = game.Loop.Scene.Screens.Settings._credits!;
        // Set before Show, so that the view looks for the credits in a folder that has none.
        credits.LevelsFolder = folder.Path;
        credits.Show();
        Assert.Equal(CreditsView.MissingText, credits._text!.Value);
    }
}
