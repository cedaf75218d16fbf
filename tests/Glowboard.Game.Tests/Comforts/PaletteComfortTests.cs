/*
 * Checks the helps around the colour bar: the count on each entry, its done mark, picking by
 * number key or Tab, and the glow that marks the sockets of the picked colour. The tests pick
 * through simulated keys and clicks, tap sockets on the board, and read the result from the
 * picker, the counts, the palette entries and the materials of the sockets. Most use the
 * three-colour picture, with three red, two green and three blue sockets. The glow also depends on
 * a stored setting, which the last test switches off and on.
 */
using Game.Scripts.Behaviours;
using Game.Scripts.Behaviours.UI;
using Game.Scripts.Models;
using Game.Scripts.Scene;
using Game.Scripts.Views;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;

namespace Glowboard.Game.Tests.Comforts;

public class PaletteComfortTests
{
    /// <summary>As many colours as the palette has room for, numbered in this order.</summary>
    private const string Eight = """
        title: Eight
        colors: RED ORANGE YELLOW GREEN BLUE DARK_BLUE PURPLE BROWN
        legend:
          R = #E53935
          O = #FB8C00
          Y = #FDD835
          G = #43A047
          B = #29B6F6
          D = #283593
          P = #8E24AA
          N = #795548
        picture:
          ROYGBDPN
        """;

    /// <summary>
    /// Null means that the badge is hidden, which keeps "no count shown" apart from a shown "0".
    /// </summary>
    private static string? CountShown(UILedData entry) =>
        entry._countBadge!.ActiveSelf ? entry._countText!.Value : null;

    [Fact]
    public void Picking_by_key_counts_down_to_the_done_mark_and_a_done_colour_can_no_longer_be_picked()
    {
        using var game = new PlayScene();
        var picker = game.Level.Picker;
        Assert.Equal(["3", "2", "3"], new[] { LedColor.RED, LedColor.GREEN, LedColor.BLUE }.Select(c => CountShown(game.Entry(c))));

        game.Key(Key.Digit2);
        Assert.Equal(LedColor.GREEN, picker.SelectedColor);
        // Both green sockets are taken now, since Empty searches afresh at each call and would
        // leave out the first once it is filled.
        var greens = game.Empty(LedColor.GREEN);
        game.Tap(greens[0]);
        Assert.Equal("1", CountShown(game.Entry(LedColor.GREEN)));
        Assert.Equal(1, game.Counts.Remaining(LedColor.GREEN));
        // A wrong colour is refused and counts nothing.
        game.Tap(game.Empty(LedColor.RED)[0]);
        Assert.Equal("3", CountShown(game.Entry(LedColor.RED)));

        // The second of two greens, so the colour is finished: 2, then 1, then the done mark in
        // place of a number.
        game.Tap(greens[1]);
        var green = game.Entry(LedColor.GREEN);
        Assert.True(green.IsDone);
        Assert.Null(CountShown(green));
        Assert.True(green._doneMark!.ActiveSelf);
        Assert.False(green.btnSwitcher!.Interactable);

        // Neither the key, nor a click on the entry, nor stepping picks the finished colour again.
        game.Key(Key.Digit1);
        game.Key(Key.Digit2);
        Assert.Equal(LedColor.RED, picker.SelectedColor);
        game.Click(green.btnSwitcher);
        Assert.Equal(LedColor.RED, picker.SelectedColor);
        // From red, Tab passes over the finished green to blue. The next Tab wraps round to red,
        // and Shift+Tab goes back to blue.
        game.Key(Key.Tab);
        Assert.Equal(LedColor.BLUE, picker.SelectedColor);
        game.Key(Key.Tab);
        Assert.Equal(LedColor.RED, picker.SelectedColor);
        game.ShiftTab();
        Assert.Equal(LedColor.BLUE, picker.SelectedColor);
    }

    [Fact]
    public void Number_keys_pick_the_entries_by_their_number_and_tab_steps_round_in_number_order()
    {
        using var game = new PlayScene(("eight", Eight));
        var picker = game.Level.Picker;
        // The expected numbering is the level's own colour order, so key 1 must give the first of
        // these and key 8 the last.
        var colours = game.Current._usableColors;
        Key[] digits = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8];
        for (var i = 0; i < digits.Length; i++)
        {
            game.Key(digits[i]);
            Assert.Equal(colours[i], picker.SelectedColor);
        }
        // No entry is numbered 9 or 10 here: those keys change nothing.
        game.Key(Key.Digit9);
        game.Key(Key.Digit0);
        // Brown, the eighth colour, was picked last in the loop and must still be picked.
        Assert.Equal(LedColor.BROWN, picker.SelectedColor);
        // Brown is the last entry, so Tab wraps to the first. Shift+Tab then wraps back, and once
        // more steps to purple, the seventh.
        game.Key(Key.Tab);
        Assert.Equal(LedColor.RED, picker.SelectedColor);
        game.ShiftTab();
        Assert.Equal(LedColor.BROWN, picker.SelectedColor);
        game.ShiftTab();
        Assert.Equal(LedColor.PURPLE, picker.SelectedColor);
    }

    [Fact]
    public void Keys_pick_nothing_while_the_main_menu_shows()
    {
        using var game = new PlayScene();
        game.Key(Key.Escape, 6);
        game.Key(Key.Digit3);
        game.Key(Key.Tab);
        // Nothing was picked before the menu opened, so any colour here would have come from the
        // two keys.
        Assert.Null(game.Level.Picker.SelectedColor);
    }

    [Fact]
    public void The_picked_colours_empty_sockets_glow_the_others_dim_and_the_glow_ends_when_the_colour_is_done()
    {
        using var game = new PlayScene();
        var highlight = game.Level.Highlight;
        // Reads the shared material, so that Assert.Same can tell by identity which look a socket
        // has.
        static Material? Look(SocketBehaviour s) => s._socketModel!.GetComponent<MeshRenderer>()!.SharedMaterial;
        // Taken before any pick, as the look that sockets must return to when the glow ends.
        var normal = Look(game.Sockets()[0]);

        game.Key(Key.Digit3);
        Assert.Equal(LedColor.BLUE, highlight.Lit);
        Assert.All(game.Empty(LedColor.BLUE), s => Assert.Same(highlight.GlowMaterial, Look(s)));
        Assert.All(game.Empty(LedColor.RED).Concat(game.Empty(LedColor.GREEN)), s => Assert.Same(highlight.DimMaterial, Look(s)));
        // The numbers dim along with the sockets, not only the models.
        Assert.Equal(SocketHighlight.DimNumber, game.Empty(LedColor.RED)[0]._socketNumber!.GetComponent<Text3D>()!.Color);
        // A soft pulse: the glow's strength moves with time.
        var before = highlight.GlowMaterial!.EmissionColor;
        // A third of the pulse lands partway through it, where the glow's strength should differ
        // from the one just read.
        game.Host.RunSeconds(SocketHighlight.PulseSeconds / 3);
        Assert.NotEqual(before, highlight.GlowMaterial.EmissionColor);

        // It follows the pick.
        game.Key(Key.Digit1);
        Assert.All(game.Empty(LedColor.RED), s => Assert.Same(highlight.GlowMaterial, Look(s)));
        Assert.All(game.Empty(LedColor.BLUE), s => Assert.Same(highlight.DimMaterial, Look(s)));

        // Empty returns a new list, evaluated once before the loop, so filling sockets does not
        // disturb the stepping through it.
        foreach (var red in game.Empty(LedColor.RED)) game.Tap(red);
        Assert.Null(highlight.Lit);
        // Green and blue sockets are still empty. With red done they stop being dimmed and get
        // back the very material they started with.
        Assert.All(game.Sockets().Where(s => s.isEmpty()), s => Assert.Same(normal, Look(s)));
        Assert.All(game.Sockets().Where(s => s.isEmpty()), s => Assert.Equal(Color.White, s._socketNumber!.GetComponent<Text3D>()!.Color));
        // A lit socket does not keep the hint's glow.
        Assert.All(game.Sockets().Where(s => !s.isEmpty()), s => Assert.Equal(normal!.EmissionColor, Look(s)!.EmissionColor));
    }

    [Fact]
    public void The_highlight_switch_in_the_settings_is_stored_and_turns_the_glow_off_and_on()
    {
        using var game = new PlayScene();
        var highlight = game.Level.Highlight;
        var menu = game.Loop.Scene.Screens.MainMenu;
        game.Key(Key.Digit2);
        Assert.Equal(LedColor.GREEN, highlight.Lit);

        game.Click(game.Loop.Scene.Screens.InGame._menuButton!);
        var settings = game.Loop.Scene.Screens.Settings;
        game.Click(menu._settingsButton!);
        Assert.Equal(GameContentTypes.SettingsPanel, game.ActivePanel);
        game.Click(settings.SwitchOf(SettingsPanelBuilder.HighlightRow)!);
        Assert.False(PlayerSettings.Highlight);
        // The glow ends as soon as the switch is clicked, while the settings are still open and
        // green is still picked.
        Assert.Null(highlight.Lit);
        Assert.All(game.Sockets(), s => Assert.NotSame(highlight.GlowMaterial, s._socketModel!.GetComponent<MeshRenderer>()!.SharedMaterial));

        game.Click(settings._backButton!);
        game.Click(menu._continueButton!);
        // A fresh pick after the switch went off must not light anything either.
        game.Key(Key.Digit1);
        Assert.Null(highlight.Lit);

        game.Key(Key.Escape, 6);
        game.Click(menu._settingsButton!);
        game.Click(settings.SwitchOf(SettingsPanelBuilder.HighlightRow)!);
        Assert.True(PlayerSettings.Highlight);
        // Red was picked while the setting was off. Switching it on lights that colour without
        // another pick.
        Assert.Equal(LedColor.RED, highlight.Lit);
    }
}
