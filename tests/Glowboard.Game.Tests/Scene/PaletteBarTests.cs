/*
 * Fills the colour picker with as many entries as a level may have, at several window shapes, and
 * checks that each shown entry lies between the right edge of the current-colour swatch and that
 * of the window.
 */
using Game.Scripts.Basics;
using Game.Scripts.Behaviours;
using Glowboard.Engine.UI;

namespace Glowboard.Game.Tests.Scene;

public class PaletteBarTests
{
    [Theory]
    [InlineData(900, 720)]
    [InlineData(600, 900)]
    [InlineData(1280, 720)]
    [InlineData(1600, 500)]
    public void The_longest_palette_a_level_may_have_lies_on_the_screen_clear_of_the_swatch(int width, int height)
    {
        using var game = new GameScene();
        game.Host.Engine.Screen.SetWindowSize(width, height);
        var picker = game.Scene.Picker;
        // Entries already showing would upset the exact count below.
        picker.HideAllLeds();
        foreach (var color in Enum.GetValues<LedColor>().Take(LevelLayout.MaxPaletteEntries)) picker.ShowLed(color);
        picker.LedSortByNumber();
        game.Scene.ColorPickerBar.SetActive(true);
        game.Host.Frames(2);

        var swatch = ((RectTransform)picker._currentColor!.Transform).ScreenRect;
        var shown = picker.ActiveEntries.Where(e => e.SceneObject.ActiveSelf).Select(e => ((RectTransform)e.Transform).ScreenRect).ToList();
        Assert.Equal(LevelLayout.MaxPaletteEntries, shown.Count);
        // Only the horizontal extent is tested, and touching either edge is allowed.
        Assert.All(shown, r => Assert.True(r.X >= swatch.X + swatch.Width && r.X + r.Width <= width, $"entry at {r.X}..{r.X + r.Width} of {width}"));
    }
}
