/*
 * Tests the colour picker on a scene built by hand, with one 2D entry per LED colour, each with
 * its own button, number text, icon and LED template. The test framework creates a new instance
 * per test, so the constructor's scene is fresh each time. Tests of numbering first call
 * SetUpLevel, then read the active entries back through OnScreen. Tests of taps compare the list
 * of templates announced by the picker's static event, and the 3D tests add an entry through
 * Make3DEntry, which also switches the picker to its 3D list.
 */
using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.Behaviours.UI;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;
using Glowboard.Engine.Testing;
using Glowboard.Engine.UI;

namespace Glowboard.Game.Tests.Board;

public sealed class PaletteTests : IDisposable
{
    /// <summary>
    /// The field initializer runs before the constructor body, so the host exists before the first
    /// scene object is created.
    /// </summary>
    private readonly TestHost _host = new();
    private readonly UIColorSwitcher _picker;
    private readonly List<LedBehaviour> _announced = new();

    public PaletteTests()
    {
        var root = SceneObject.Create<RectTransform>("Picker");
        _picker = root.AddComponent<UIColorSwitcher>();
        _picker._currentColor = SceneObject.Create<RectTransform>("Swatch", root.Transform).AddComponent<Image>();
        var bar = SceneObject.Create<RectTransform>("Bar", root.Transform);
        foreach (var color in Enum.GetValues<LedColor>())
        {
            var entryObject = SceneObject.Create<RectTransform>($"Entry {color}", bar.Transform);
            var entry = entryObject.AddComponent<UI2DLedData>();
            // The colour's enum value serves as its index, and entries are added in enum order, so
            // other tests can reach an entry with _ledDatas2D[(int)color].
            entry._index = (int)color;
            entry._ledColor = color;
            // The red channel differs per entry, from 0 for value 0 to 1 for value 10, so a colour
            // taken from the wrong entry would not compare equal.
            entry._color = new Color((int)color / 10f, 0.5f, 0.5f);
            entry.btnSwitcher = entryObject.AddComponent<Button>();
            entry._numberText = SceneObject.Create<RectTransform>("Number", entryObject.Transform).AddComponent<Text>();
            entry._iconImage = SceneObject.Create<RectTransform>("Icon", entryObject.Transform).AddComponent<Image>();
            var template = SceneObject.CreateTemplate($"Led {color}").AddComponent<LedBehaviour>();
            template._ledColor = color;
            entry._ledBehaviour = template;
            _picker._ledDatas2D.Add(entry);
        }
        UIColorSwitcher.OnCurrentColorChanged += _announced.Add;
    }

    public void Dispose()
    {
        // The event is static and would keep this instance subscribed after the test. Removal
        // works although the method group makes a new delegate, because delegates with the same
        // target and method are equal.
        UIColorSwitcher.OnCurrentColorChanged -= _announced.Add;
        _host.Dispose();
    }

    /// <summary>
    /// The order of the arguments matters: numbers are given out in the order of the ShowLed calls.
    /// Hiding comes first so that entries of an earlier level do not stay visible, and sorting
    /// comes last because it needs the numbers.
    /// </summary>
    private void SetUpLevel(params LedColor[] usable)
    {
        _picker.HideAllLeds();
        foreach (var color in usable) _picker.ShowLed(color);
        _picker.LedSortByNumber();
    }

    /// <summary>
    /// Reads the order from the sibling indices, which place the entries under the bar, and not
    /// from their positions in the picker's list.
    /// </summary>
    private List<UI2DLedData> OnScreen() =>
        _picker._ledDatas2D.Where(e => e.SceneObject.ActiveSelf).OrderBy(e => e.Transform.SiblingIndex).ToList();

    [Fact]
    public void A_level_shows_only_its_colours_numbered_in_list_order()
    {
        SetUpLevel(LedColor.GREEN, LedColor.RED, LedColor.BLUE);
        var shown = OnScreen();
        Assert.Equal([LedColor.GREEN, LedColor.RED, LedColor.BLUE], shown.Select(e => e.GetLedColor()));
        Assert.Equal(["1", "2", "3"], shown.Select(e => e.GetNumberText()));
        Assert.Equal("2", _picker.GetNumberText(LedColor.RED));
        Assert.Equal(3, UIColorSwitcher.OrdinalCurrentLedNumer);
    }

    /// <summary>
    /// Text order puts "10" and "11" before "2". The colours are shown from the last enum value to
    /// the first, so PINK gets 1, ORANGE, the second value, gets 10 and RED, the first, gets 11. On
    /// screen that makes PINK, ORANGE, RED the first three.
    /// </summary>
    [Fact]
    public void Eleven_colours_are_ordered_by_their_numbers_as_text()
    {
        LedColor[] all = [.. Enum.GetValues<LedColor>().Reverse()];
        SetUpLevel(all);
        Assert.Equal(["1", "10", "11", "2", "3", "4", "5", "6", "7", "8", "9"], OnScreen().Select(e => e.GetNumberText()));
        Assert.Equal(LedColor.PINK, OnScreen()[0].GetLedColor());
        Assert.Equal(LedColor.ORANGE, OnScreen()[1].GetLedColor());
        Assert.Equal(LedColor.RED, OnScreen()[2].GetLedColor());
    }

    /// <summary>
    /// The first level numbers RED 1, YELLOW 2 and PINK 3. The second has PINK alone, which must
    /// drop from 3 to 1.
    /// </summary>
    [Fact]
    public void The_next_level_starts_numbering_again_and_hides_the_colours_it_does_not_use()
    {
        SetUpLevel(LedColor.RED, LedColor.YELLOW, LedColor.PINK);
        SetUpLevel(LedColor.PINK);
        Assert.Equal([LedColor.PINK], OnScreen().Select(e => e.GetLedColor()));
        Assert.Equal("1", _picker.GetNumberText(LedColor.PINK));
        // A hidden entry keeps the number it had.
        Assert.Equal("2", _picker.GetNumberText(LedColor.YELLOW));
    }

    /// <summary>
    /// RED is asked for first and takes number 1 even though its entry is gone, so GREEN gets 2.
    /// The fallback red also differs from the removed entry's colour, whose red channel was 0.
    /// </summary>
    [Fact]
    public void A_colour_without_an_entry_uses_up_a_number_and_reads_as_the_fallbacks()
    {
        var red = _picker._ledDatas2D.Single(e => e.GetLedColor() == LedColor.RED);
        _picker._ledDatas2D.Remove(red);
        SetUpLevel(LedColor.RED, LedColor.GREEN);
        Assert.Equal("2", _picker.GetNumberText(LedColor.GREEN));
        Assert.Equal(UIColorSwitcher.FallbackNumberText, _picker.GetNumberText(LedColor.RED));
        Assert.Equal(new Color(1, 0, 0, 1), _picker.GetColor(LedColor.RED));
    }

    /// <summary>
    /// The 3D list is empty here, so once it is the active one even the visible GREEN entry is not
    /// found and index 0 selects nothing.
    /// </summary>
    [Fact]
    public void The_active_list_decides_which_entries_answer()
    {
        SetUpLevel(LedColor.GREEN);
        _picker._3dActive = true;
        Assert.Equal(UIColorSwitcher.FallbackNumberText, _picker.GetNumberText(LedColor.GREEN));
        _picker.ColorSwitch(0);
        Assert.Empty(_announced);
    }

    [Fact]
    public void Tapping_an_entry_shows_its_colour_and_announces_its_led_template()
    {
        SetUpLevel(LedColor.BROWN, LedColor.PINK);
        var brown = _picker._ledDatas2D[(int)LedColor.BROWN];
        _host.Step();
        brown.btnSwitcher!.Click();
        Assert.Equal([brown.GetLedBehaviour()!], _announced);
        Assert.Equal(brown.GetColor(), _picker._currentColor!.Color);
        // Samples the icon's scale while it is enlarged, then again 0.35 s after the tap, when it
        // must be back at 1 to three decimals.
        _host.RunSeconds(0.05);
        Assert.True(brown._iconImage!.Transform.LocalScale.X > 1.05f);
        _host.RunSeconds(0.3);
        Assert.Equal(1f, brown._iconImage.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// Covers both ends of the range: -1 marks an entry without an index, and Count is the first
    /// position past the list.
    /// </summary>
    [Fact]
    public void Entries_without_an_index_and_indices_past_the_list_change_nothing()
    {
        var swatch = _picker._currentColor!.Color;
        var entry = _picker._ledDatas2D[0];
        entry._index = -1;
        entry.Clicked();
        _picker.ColorSwitch(_picker._ledDatas2D.Count);
        Assert.Empty(_announced);
        Assert.Equal(swatch, _picker._currentColor.Color);
    }

    /// <summary>
    /// Builds an entry at x = 1 whose model has no offset of its own, so the model's resting place
    /// in the world is (1, 0, 0). It becomes item 0 of the 3D list, matching its index. The
    /// template is borrowed from the BLUE 2D entry.
    /// </summary>
    private (UI3DLedData Entry, SceneObject Model, LedRenderer Renderer) Make3DEntry()
    {
        var entryObject = new SceneObject("Entry3D");
        entryObject.Transform.Position = new Vector3(1, 0, 0);
        var model = new SceneObject("Led3D", entryObject.Transform);
        var renderer = model.AddComponent<LedRenderer>();
        // Half transparent on purpose: the caller can then see alpha rise to 1 while red, green
        // and blue stay as set.
        renderer.SharedMaterial!.SetColor("_BaseColor", new Color(0.2f, 0.4f, 0.6f, 0.5f));
        var modelLed = model.AddComponent<LedBehaviour>();
        modelLed._skinnedMeshRenderer = renderer;
        var entry = entryObject.AddComponent<UI3DLedData>();
        entry._index = 0;
        entry._ledColor = LedColor.BLUE;
        entry._led3D = model;
        entry._ledBehaviour = _picker._ledDatas2D[(int)LedColor.BLUE].GetLedBehaviour();
        _picker._ledDatas3D.Add(entry);
        _picker._3dActive = true;
        _host.Step();
        return (entry, model, renderer);
    }

    [Fact]
    public void A_3d_entry_makes_its_model_opaque_and_bumps_it_sideways_and_back_when_tapped()
    {
        var (entry, model, renderer) = Make3DEntry();
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), renderer.Materials[0].GetColor("_BaseColor"));

        entry.Clicked();
        Assert.Equal([entry.GetLedBehaviour()!], _announced);
        _host.RunSeconds(0.05);
        Assert.True(model.Transform.Position.X > 1.05f);
        _host.RunSeconds(0.4);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), model.Transform.Position) < 1e-3f);
    }

    /// <summary>
    /// A second bump that took the displaced position as its rest would leave the model off (1, 0,
    /// 0). Both taps must still be announced.
    /// </summary>
    [Theory]
    [InlineData(0.05)]   // during the bump
    [InlineData(0.15)]   // during the bump's second loop
    [InlineData(0.25)]   // on the way back
    public void A_3d_entry_tapped_again_before_its_bump_ends_still_comes_back_to_rest(double secondTapAfter)
    {
        var (entry, model, _) = Make3DEntry();
        entry.Clicked();
        _host.RunSeconds(secondTapAfter);
        entry.Clicked();
        _host.RunSeconds(0.6);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), model.Transform.Position) < 1e-3f, $"left at {model.Transform.Position}");
        Assert.Equal(2, _announced.Count);
    }

    [Fact]
    public void The_picker_is_found_in_the_scene_when_asked_for()
    {
        Assert.Same(_picker, UIColorSwitcher.Instance);
    }
}
