using Glowboard.Engine;
using Glowboard.Engine.UI;

namespace Game.Scripts.Views.Debug;

/// <summary>One line of the console: a highlight behind the selected option, its name and its value.</summary>
public sealed class DebugConsoleRow : Behaviour
{
    internal Image? _highlight;
    internal Text? _name;
    internal Text? _value;

    public string NameText => _name?.Value ?? "";
    public string ValueText => _value?.Value ?? "";

    public void Show(string? name, string value, bool selected)
    {
        if (_name is not null) _name.Value = name is null ? "" : (selected ? "> " : "  ") + name;
        if (_value is not null) _value.Value = value;
        if (_highlight is not null) _highlight.Enabled = selected;
    }
}
