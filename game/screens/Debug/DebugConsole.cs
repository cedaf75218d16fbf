using System.Reflection;
using Game.Scripts.Debugging;
using Glowboard.Engine;
using Glowboard.Engine.UI;

namespace Game.Scripts.Views.Debug;

/// <summary>
/// The in-game debug console: the backquote key opens and closes it over the game. While it is open it holds the
/// keyboard (the game sees no keys) and a backdrop takes the pointer. Up and Down choose an option; on a number,
/// typing and Enter set it and Left and Right step it; Enter runs an action (asking once first where the action
/// wants that) or flips a switch. Refusals and results show on the message line. It never opens without a keyboard.
/// </summary>
public sealed class DebugConsole : Behaviour
{
    public const Key ToggleKey = Key.Backquote;
    public const int MaxTypedLength = 12;

    /// <summary>The panel; active exactly while the console is open.</summary>
    internal SceneObject? _panel;
    internal Text? _title;
    internal Text? _message;
    internal List<DebugConsoleRow> _rows = new();

    private KeyboardCapture? _capture;
    private int _selected;
    private int _firstShown;
    private string _typed = "";
    private DebugActionOption? _confirming;
    private bool _closing;

    public bool IsOpen => _capture is not null;
    public int SelectedIndex => _selected;
    public string TypedText => _typed;
    public string MessageText => _message?.Value ?? "";

    protected override void OnDisable() => Close();

    protected override void Update()
    {
        if (!Input.HasKeyboard)
        {
            Close();
            return;
        }
        if (_capture is null)
        {
            if (Input.GetKeyDown(ToggleKey)) Open();
            return;
        }
        if (_closing) return;
        HandleKeys(_capture);
        if (!_closing) Draw();
    }

    // The key that closed the console is still down this frame: the keyboard goes back only once every update has run.
    protected override void LateUpdate()
    {
        if (_closing) Close();
    }

    public void Open()
    {
        if (_capture is not null || !Input.HasKeyboard) return;
        _capture = Input.CaptureKeyboard();
        _typed = "";
        _confirming = null;
        Say("");
        _panel?.SetActive(true);
        Draw();
    }

    public void Close()
    {
        _closing = false;
        if (_capture is null) return;
        _capture.Dispose();
        _capture = null;
        _confirming = null;
        _typed = "";
        _panel?.SetActive(false);
    }

    private void CloseAtEndOfFrame()
    {
        _closing = true;
        _panel?.SetActive(false);
    }

    private void HandleKeys(KeyboardCapture keys)
    {
        var options = DebugConsoleService.Options;
        if (keys.GetKeyDown(ToggleKey))
        {
            CloseAtEndOfFrame();
            return;
        }
        if (keys.GetKeyDown(Key.Escape))
        {
            if (_confirming is not null) Say("Cancelled.");
            else if (_typed.Length > 0) Say("");
            else
            {
                CloseAtEndOfFrame();
                return;
            }
            _confirming = null;
            _typed = "";
            return;
        }
        if (options.Count == 0) return;
        _selected = Math.Clamp(_selected, 0, options.Count - 1);
        if (keys.GetKeyDown(Key.UpArrow) || keys.GetKeyDown(Key.DownArrow))
        {
            var step = keys.GetKeyDown(Key.UpArrow) ? -1 : 1;
            _selected = (_selected + step + options.Count) % options.Count;
            _typed = "";
            _confirming = null;
            Say("");
            return;
        }
        var option = options[_selected];
        if (option is DebugNumberOption number) HandleNumber(number, keys);
        else if (keys.GetKeyDown(Key.Enter) || (option is DebugToggleOption && keys.GetKeyDown(Key.Space))) Activate(option);
    }

    private void HandleNumber(DebugNumberOption number, KeyboardCapture keys)
    {
        foreach (var c in keys.InputString)
        {
            // The toggle key's own character arrives as text too.
            if (c == '`' || _typed.Length >= MaxTypedLength) continue;
            _typed += c;
        }
        if (keys.GetKeyDown(Key.Backspace) && _typed.Length > 0) _typed = _typed[..^1];
        if (keys.GetKeyDown(Key.Enter))
        {
            var typed = _typed;
            _typed = "";
            Report(() => number.TrySet(typed));
        }
        else if (keys.GetKeyDown(Key.LeftArrow) || keys.GetKeyDown(Key.RightArrow))
        {
            var step = keys.GetKeyDown(Key.LeftArrow) ? -1L : 1L;
            _typed = "";
            Report(() => number.TrySet((step + number.Value).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
    }

    private void Activate(DebugOption option)
    {
        switch (option)
        {
            case DebugToggleOption toggle:
                Report(toggle.Toggle);
                break;
            case DebugActionOption action when action.Confirmation is not null && _confirming != action:
                _confirming = action;
                Say(action.Confirmation + " Enter to go ahead, Escape to cancel.");
                break;
            case DebugActionOption action:
                _confirming = null;
                Report(action.Run);
                break;
        }
    }

    /// <summary>Runs what an option does; a failure is worded on the message line instead of ending the game.</summary>
    private void Report(Func<DebugResult> run)
    {
        try
        {
            var result = run();
            Say(result.Message, result.Accepted);
        }
        catch (Exception ex)
        {
            var cause = ex is TargetInvocationException { InnerException: { } inner } ? inner : ex;
            Log.Exception(cause, "Debug console");
            Say("That did not work: " + cause.Message, accepted: false);
        }
    }

    private void Say(string message, bool accepted = true)
    {
        if (_message is null) return;
        _message.Value = message;
        _message.Color = accepted ? DebugConsoleBuilder.DoneColor : DebugConsoleBuilder.RefusedColor;
    }

    private void Draw()
    {
        var options = DebugConsoleService.Options;
        if (_rows.Count == 0) return;
        if (_selected < _firstShown) _firstShown = _selected;
        if (_selected >= _firstShown + _rows.Count) _firstShown = _selected - _rows.Count + 1;
        _firstShown = Math.Clamp(_firstShown, 0, Math.Max(0, options.Count - _rows.Count));
        for (var i = 0; i < _rows.Count; i++)
        {
            var index = _firstShown + i;
            if (index >= options.Count)
            {
                _rows[i].Show(null, "", false);
                continue;
            }
            var option = options[index];
            var selected = index == _selected;
            _rows[i].Show(option.Name, selected ? ValueWhileSelected(option) : ValueOf(option), selected);
        }
        if (_title is not null && options.Count == 0) _title.Value = DebugConsoleBuilder.Title + "  (no options registered)";
    }

    private string ValueWhileSelected(DebugOption option) => option switch
    {
        DebugNumberOption number => (_typed.Length > 0 ? _typed : ValueOf(number)) + "_   type a number, Enter sets, Left/Right step",
        DebugActionOption action when _confirming == action => "Enter again to confirm",
        _ => ValueOf(option),
    };

    private static string ValueOf(DebugOption option)
    {
        try
        {
            return option.ValueText;
        }
        catch (Exception ex)
        {
            var cause = ex is TargetInvocationException { InnerException: { } inner } ? inner : ex;
            return "(unavailable: " + cause.Message + ")";
        }
    }
}
