/*
 * Drives the debug console through simulated keys, typed text and presses, and reads back its
 * rows, message line and open state. The constructor fills the shared option list with a number
 * and an action bound to this class's fields, then builds the scenery and the console on a
 * HintScene; Dispose undoes the static registrations. Press and Type only queue input, so Run has
 * to follow before a result is checked. The last test leaves the console aside and reads options
 * off a plain object.
 */
using System.ComponentModel;
using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Game.Scripts.Debugging;
using Game.Scripts.Helpers;
using Game.Scripts.Scenery;
using Game.Scripts.Views.Debug;
using Glowboard.Engine;
using Glowboard.Game.Tests.Tutorials;

namespace Glowboard.Game.Tests.Scenery;

public sealed class DebugConsoleTests : IDisposable
{
    private readonly HintScene _scene = new();
    private readonly DebugConsole _console;
    private readonly SceneryParts _scenery;
    private int _level = 4;
    private int _wipes;
    private int _presses;

    public DebugConsoleTests()
    {
        // The list is static, so it is emptied before the two options go in; leftovers would shift
        // the row numbers the tests rely on. The scene already exists here, because field
        // initializers run before the constructor body.
        DebugConsoleService.Clear();
        DebugConsoleService.AddOption(new DebugNumberOption("Level", () => _level, v => _level = v, min: 1));
        DebugConsoleService.AddOption(new DebugActionOption("Clear preferences", () => _wipes++, "This wipes everything."));
        _scenery = SceneryBuilder.Build();
        _console = DebugConsoleBuilder.Build();
        // The console refuses to open without a keyboard.
        _scene.Host.Engine.Input.HasKeyboard = true;
        InputController.PointerDown += OnPointerDown;
        _scene.Host.Step();
    }

    public void Dispose()
    {
        // The event is static and would otherwise keep this instance alive and counting into later
        // tests.
        InputController.PointerDown -= OnPointerDown;
        DebugConsoleService.Clear();
        _scene.Dispose();
    }

    private void OnPointerDown(Vector2 position) => _presses++;

    private void Press(Key key) => _scene.Sim.KeyPress(key).NextFrame();

    private void Type(string text) => _scene.Sim.Type(text).NextFrame();

    private void Run() => _scene.Run(1);

    /// <summary>
    /// The name part starts with "&gt; " on the selected row and with two spaces on the others.
    /// </summary>
    private string Row(int i) => _console._rows[i].NameText + " | " + _console._rows[i].ValueText;

    [Fact]
    public void The_backquote_opens_it_over_the_game_and_while_open_keys_and_presses_do_not_reach_the_game()
    {
        Press(Key.Backquote);
        Run();
        Assert.True(_console.IsOpen);
        Assert.True(_console._panel!.ActiveInHierarchy);
        Assert.StartsWith("> Level | 4", Row(0));
        Assert.Equal("  Clear preferences | Enter, then Enter again", Row(1));

        // F3 steps the wooden background and the press would count in _presses. Both are sent
        // again after closing, where they do take effect, which shows that the open console was
        // what held them back.
        Press(Key.F3);
        _scene.Sim.Press(300, 300).NextFrame().Release().NextFrame();
        Run();
        Assert.Equal(-1, _scenery.Backgrounds.WoodenBackgroundIndex);
        Assert.Equal(0, _presses);

        Press(Key.Backquote);
        Run();
        Assert.False(_console.IsOpen);
        Assert.False(_console._panel.ActiveInHierarchy);
        Press(Key.F3);
        _scene.Sim.Press(300, 300).NextFrame().Release().NextFrame();
        Run();
        Assert.Equal(0, _scenery.Backgrounds.WoodenBackgroundIndex);
        Assert.Equal(1, _presses);
    }

    /// <summary>
    /// Refusals name their reason: 99999999999 does not fit an int, yet it is reported against the
    /// upper limit and not as a non-number. The level stays at 4 in each refused row.
    /// </summary>
    [Theory]
    [InlineData("12", true, 12, "Level set to 12.")]
    [InlineData("abc", false, 4, "\"abc\" is not a number.")]
    [InlineData("0", false, 4, "Level must be 1 or more.")]
    [InlineData("-3", false, 4, "Level must be 1 or more.")]
    [InlineData("99999999999", false, 4, "Level must be 2147483647 or less.")]
    [InlineData("", false, 4, "Type a number for Level.")]
    public void A_typed_level_is_set_only_when_it_is_a_whole_number_of_1_or_more(string typed, bool accepted, int level, string message)
    {
        Press(Key.Backquote);
        Run();
        // The toggle key's own character, as the window delivers it, is not typed into the field.
        Type("`" + typed);
        Run();
        Assert.Equal(typed, _console.TypedText);
        Press(Key.Enter);
        Run();
        Assert.Equal(level, _level);
        Assert.Equal(message, _console.MessageText);
        Assert.Equal(accepted ? DebugConsoleBuilder.DoneColor : DebugConsoleBuilder.RefusedColor, _console._message!.Color);
        // The field is emptied after a refusal as well as after a success.
        Assert.Equal("", _console.TypedText);
    }

    [Fact]
    public void Left_and_Right_step_the_level_and_Backspace_edits_what_is_typed()
    {
        Press(Key.Backquote);
        // From 4, two steps up and one down give 5.
        Press(Key.RightArrow);
        Press(Key.RightArrow);
        Press(Key.LeftArrow);
        Run();
        Assert.Equal(5, _level);
        // The option reads the level through its getter, so the next step starts from 1. Going
        // down to 0 is refused, not wrapped.
        _level = 1;
        Press(Key.LeftArrow);
        Run();
        Assert.Equal(1, _level);
        Assert.Equal("Level must be 1 or more.", _console.MessageText);

        // Backspace takes the 3 off "73", leaving 7.
        Type("73");
        Press(Key.Backspace);
        Press(Key.Enter);
        Run();
        Assert.Equal(7, _level);
    }

    [Fact]
    public void An_action_that_asks_first_runs_on_the_second_Enter_and_moving_away_or_Escape_cancels_it()
    {
        Press(Key.Backquote);
        Press(Key.DownArrow);
        // The first Enter only arms the action and shows the question.
        Press(Key.Enter);
        Run();
        Assert.Equal(0, _wipes);
        Assert.Equal("This wipes everything. Enter to go ahead, Escape to cancel.", _console.MessageText);
        Assert.Equal("> Clear preferences | Enter again to confirm", Row(1));

        // With a question pending, Escape withdraws it and keeps the console open. The Enter after
        // it therefore arms the action afresh and runs nothing.
        Press(Key.Escape);
        Press(Key.Enter);
        Run();
        Assert.Equal(0, _wipes);
        // Leaving the row and coming back drops the pending question too, so this Enter again only
        // arms and the following one runs the wipe.
        Press(Key.UpArrow);
        Press(Key.DownArrow);
        Press(Key.Enter);
        Run();
        Assert.Equal(0, _wipes);
        Press(Key.Enter);
        Run();
        Assert.Equal(1, _wipes);
        Assert.True(_console.IsOpen);
        // Nothing is pending any more, so Escape now closes the console.
        Press(Key.Escape);
        Run();
        Assert.False(_console.IsOpen);
    }

    /// <summary>
    /// Stands in for game code: counts the frames in which its Update sees Escape go down.
    /// </summary>
    private sealed class EscapeProbe : Behaviour
    {
        public int Seen;

        protected override void Update()
        {
            if (Glowboard.Engine.Input.GetKeyDown(Key.Escape)) Seen++;
        }
    }

    [Fact]
    public void The_key_that_closes_the_console_does_not_reach_the_game_in_the_same_frame()
    {
        var probe = new SceneObject("Probe").AddComponent<EscapeProbe>();
        Press(Key.Backquote);
        Run();
        Press(Key.Escape);
        Run();
        Assert.False(_console.IsOpen);
        Assert.Equal(0, probe.Seen);
        // With the console closed the same key is counted, so the zero above was not a dead probe.
        Press(Key.Escape);
        Run();
        Assert.Equal(1, probe.Seen);
    }

    [Fact]
    public void Without_a_keyboard_it_never_opens()
    {
        _scene.Host.Engine.Input.HasKeyboard = false;
        Press(Key.Backquote);
        Run();
        // A direct call is refused just as the key is, and must not leave the keyboard captured.
        _console.Open();
        Assert.False(_console.IsOpen);
        Assert.False(_console._panel!.ActiveInHierarchy);
        Assert.False(_scene.Host.Engine.Input.IsKeyboardCaptured);
    }

    [Fact]
    public void An_option_that_fails_is_worded_on_the_message_line_and_the_console_carries_on()
    {
        // The getter throws whenever the value is read. Building the scenery has already added the
        // fake cursor option as row 2, so this one becomes row 3, and Up from row 0 wraps round to
        // it.
        DebugConsoleService.AddOption(new DebugToggleOption("Broken", () => throw new InvalidOperationException("no state yet"), _ => { }));
        Press(Key.Backquote);
        Press(Key.UpArrow);
        Run();
        Assert.Equal("> Broken | (unavailable: no state yet)", Row(3));
        Press(Key.Enter);
        Run();
        Assert.Equal("That did not work: no state yet", _console.MessageText);
        Assert.True(_console.IsOpen);
    }

    /// <summary>
    /// Each member meets one rule of ReadOptions: Range sets the limits, a bool becomes a toggle, a
    /// property without a setter becomes plain information, DisplayName replaces the derived name,
    /// and Greet is left out because it takes a parameter.
    /// </summary>
    private sealed class SampleOptions
    {
        [Range(1, 50)]
        public int StartLevel { get; set; } = 3;

        public bool ShowFrameRate { get; set; }

        public string Build => "1.2";

        [DisplayName("Wipe")]
        [DebugConfirm("Sure?")]
        public void WipeEverything() { }

        public void Greet(string name) => _ = name;
    }

    [Fact]
    public void An_options_object_offers_its_properties_and_parameterless_methods_with_their_names_spelled_out()
    {
        var options = DebugConsoleService.ReadOptions(new SampleOptions());
        Assert.Equal(["Start level", "Show frame rate", "Build", "Wipe"], options.Select(o => o.Name));
        var level = Assert.IsType<DebugNumberOption>(options[0]);
        Assert.Equal((1, 50, 3), (level.Min, level.Max, level.Value));
        Assert.False(level.TrySet(51).Accepted);
        Assert.Equal("off", Assert.IsType<DebugToggleOption>(options[1]).ValueText);
        Assert.Equal("1.2", Assert.IsType<DebugInfoOption>(options[2]).ValueText);
        Assert.Equal("Sure?", Assert.IsType<DebugActionOption>(options[3]).Confirmation);
    }
}
