using System.Globalization;
using System.Numerics;
using Game.Scripts.Audio;
using Glowboard.Engine;
using Glowboard.Engine.Tweening;
using Glowboard.Engine.UI;

namespace Game.Scripts.Behaviours.UI;

/// <summary>
/// The colour picker: numbers the colours of the current level, tells each colour's number and display colour,
/// and announces the LED template of the entry the player taps.
/// </summary>
public sealed class UIColorSwitcher : Behaviour
{
    /// <summary>Given for a colour that has no entry.</summary>
    public const string FallbackNumberText = "1";
    public static readonly Color FallbackColor = new(1, 0, 0, 1);

    /// <summary>The picked-colour disc while nothing is picked.</summary>
    public static readonly Color EmptyDiscColor = new(0.85f, 0.86f, 0.9f);

    /// <summary>How far the entries hop when the player tries to place with nothing picked, in canvas units.</summary>
    public const float NudgeHeight = 16f;
    public const float NudgeSeconds = 0.11f;

    private static UIColorSwitcher? _instance;

    public static event Action<LedBehaviour>? OnCurrentColorChanged;

    /// <summary>The last number handed out by <see cref="ShowLed"/>.</summary>
#pragma warning disable CA2211 // the design's static field, with its spelling
    public static int OrdinalCurrentLedNumer;
#pragma warning restore CA2211

    internal Image? _currentColor;
    internal bool _3dActive; // the design's name
    internal List<UI3DLedData> _ledDatas3D = new();
    internal List<UI2DLedData> _ledDatas2D = new();

    /// <summary>The colour the player picked last in this level; none until the first pick.</summary>
    public LedColor? SelectedColor { get; private set; }

    public static UIColorSwitcher? Instance
    {
        get
        {
            if (!Exists(_instance)) _instance = FindObjectOfType<UIColorSwitcher>(includeInactive: true);
            return _instance;
        }
    }

    /// <summary>The entries in use: the 3D ones when <see cref="_3dActive"/>, else the 2D ones.</summary>
    public IReadOnlyList<UILedData> ActiveEntries => _3dActive ? _ledDatas3D : _ledDatas2D;

    protected override void Awake()
    {
        _instance = this;
    }

    public void HideAllLeds()
    {
        OrdinalCurrentLedNumer = 0;
        SelectedColor = null;
        // A new level starts with nothing picked: the disc must not keep the last level's colour.
        if (_currentColor is not null) _currentColor.Color = EmptyDiscColor;
        foreach (var entry in _ledDatas3D) entry.SceneObject.SetActive(false);
        foreach (var entry in _ledDatas2D) entry.SceneObject.SetActive(false);
    }

    /// <summary>Gives the colour the next number and shows its entry; the number is used up even without an entry.</summary>
    public void ShowLed(LedColor ledColor)
    {
        OrdinalCurrentLedNumer++;
        var entry = Find(ledColor);
        if (entry is null) return;
        entry.SceneObject.SetActive(true);
        entry.SetNumberText(OrdinalCurrentLedNumer.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Puts the entries in on-screen order by their number compared as text ("10" before "2"), keeping list order for ties.</summary>
    public void LedSortByNumber()
    {
        var ranked = ActiveEntries.OrderBy(e => e.GetNumberText(), StringComparer.CurrentCulture).ToList();
        for (var rank = 0; rank < ranked.Count; rank++) ranked[rank].Transform.SiblingIndex = rank;
    }

    public string GetNumberText(LedColor ledColor) => Find(ledColor)?.GetNumberText() ?? FallbackNumberText;

    public Color GetColor(LedColor ledColor) => Find(ledColor)?.GetColor() ?? FallbackColor;

    public void ColorSwitch(int index)
    {
        var entries = ActiveEntries;
        if (index >= entries.Count || index < 0) return;
        var entry = entries[index];
        if (_currentColor is not null) _currentColor.Color = entry.GetColor();
        SelectedColor = entry.GetLedColor();
        var led = entry.GetLedBehaviour();
        if (led is not null) OnCurrentColorChanged?.Invoke(led);
        GameSounds.Play(SoundCue.Pick);
    }

    /// <summary>Whether the entries are hopping to say "pick a colour first".</summary>
    public bool IsNudging { get; private set; }

    /// <summary>The entries hop twice: the answer to a touch on the board before any colour is picked.</summary>
    public void Nudge()
    {
        if (IsNudging || ActiveEntries.Count == 0 || ActiveEntries[0].Transform.Parent is not RectTransform entries) return;
        IsNudging = true;
        var rest = entries.AnchoredPosition;
        var lift = 0f;
        Tweens.To(() => lift, v =>
            {
                lift = v;
                entries.AnchoredPosition = rest + new Vector2(0, v);
            }, NudgeHeight, NudgeSeconds)
            .SetEase(Ease.OutQuad)
            .SetLoops(4, LoopType.Yoyo)
            .SetUpdate(realTime: true)
            .SetTarget(this)
            .OnKill(() =>
            {
                entries.AnchoredPosition = rest;
                IsNudging = false;
            });
    }

    /// <summary>The entry of a colour in the active list; none without one.</summary>
    public UILedData? Find(LedColor ledColor)
    {
        foreach (var entry in ActiveEntries)
            if (entry.GetLedColor() == ledColor) return entry;
        return null;
    }
}
