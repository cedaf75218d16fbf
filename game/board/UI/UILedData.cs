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

    /// <summary>Shows how many sockets of this colour are still empty; optional.</summary>
    internal Text? _countText;

    /// <summary>What shows and hides with the count (its badge); the count's own object when not set.</summary>
    internal SceneObject? _countBadge;

    /// <summary>Shown instead of the count once every socket of this colour is lit; optional.</summary>
    internal SceneObject? _doneMark;

    /// <summary>Every socket of this colour is lit: the entry shows its done mark and can no longer be picked.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Shows the sockets still empty, or the done mark at 0, which also stops the entry from being picked.</summary>
    public void SetRemaining(int remaining, string text)
    {
        IsDone = remaining <= 0;
        if (_countText is not null)
        {
            _countText.Value = text;
        }
        CountHolder()?.SetActive(!IsDone);
        _doneMark?.SetActive(IsDone);
        if (btnSwitcher is not null) btnSwitcher.Interactable = !IsDone;
    }

    /// <summary>Back to a fresh entry: pickable, no count shown yet.</summary>
    public void ClearRemaining()
    {
        IsDone = false;
        CountHolder()?.SetActive(false);
        _doneMark?.SetActive(false);
        if (btnSwitcher is not null) btnSwitcher.Interactable = true;
    }

    public Color GetColor() => _color;

    public LedColor GetLedColor() => _ledColor;

    public LedBehaviour? GetLedBehaviour() => _ledBehaviour;

    public void SetNumberText(string text)
    {
        if (_numberText is not null) _numberText.Value = text;
    }

    private SceneObject? CountHolder() => _countBadge ?? _countText?.SceneObject;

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
