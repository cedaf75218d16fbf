using Glowboard.Engine;
using Glowboard.Engine.UI;

namespace Game.Scripts.Behaviours.UI;

/// <summary>One palette entry: a colour, its LED template, its number and its button.</summary>
public abstract class UILedData : Behaviour
{
    /// <summary>The entry's position in its picker list; below 0 the entry ignores clicks.</summary>
    internal int _index = -1;
    internal Button? btnSwitcher; // the design's name
    internal LedBehaviour? _ledBehaviour;
    internal Text? _numberText;
    internal LedColor _ledColor;
    internal Color _color = Color.White;

    public Color GetColor() => _color;

    public LedColor GetLedColor() => _ledColor;

    public LedBehaviour? GetLedBehaviour() => _ledBehaviour;

    public void SetNumberText(string text)
    {
        if (_numberText is not null) _numberText.Value = text;
    }

    public string GetNumberText() => _numberText?.Value ?? "";

    protected override void Start()
    {
        if (btnSwitcher is not null) btnSwitcher.OnClick += Clicked;
    }

    protected override void OnDestroy()
    {
        if (btnSwitcher is not null) btnSwitcher.OnClick -= Clicked;
    }

    public abstract void Clicked();
}
