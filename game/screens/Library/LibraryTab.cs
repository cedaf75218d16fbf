/*
 * Shows one category's tab from the values LibraryPanel passes to Show at each render, and turns a
 * press of its button into Clicked. The tab does not know its place in the row: the panel captures
 * the index in its own Clicked handler and selects the category with it.
 */
using System.Globalization;
using Glowboard.Engine;
using Glowboard.Engine.UI;

namespace Game.Scripts.Views.Library;

/// <summary>A category's tab in the library: its name and how many of its pictures are complete.</summary>
public sealed class LibraryTab : Behaviour
{
    public static readonly Color Selected = new(0.28f, 0.55f, 0.95f);
    public static readonly Color Unselected = new(1f, 1f, 1f, 0.1f);
    public static readonly Color AllDone = new(0.22f, 0.74f, 0.45f);

    internal Image? _background;
    internal Text? _name;
    internal Text? _count;
    internal Button? _button;

    public event Action? Clicked;

    /// <summary>The count as shown, "done/total".</summary>
    public string Count => _count?.Value ?? "";

    public bool IsSelected { get; private set; }

    protected override void Awake()
    {
        if (_button is not null) _button.OnClick += OnClick;
    }

    protected override void OnDestroy()
    {
        if (_button is not null) _button.OnClick -= OnClick;
    }

    public void Show(string name, int done, int total, bool selected)
    {
        IsSelected = selected;
        SceneObject.SetActive(true);
        if (_name is not null) _name.Value = name;
        if (_count is not null)
        {
            _count.Value = string.Create(CultureInfo.InvariantCulture, $"{done}/{total}");
            // Green marks a finished category only while its tab is unselected: 12/12 is green
            // then, but white at 0.9 alpha once selected, the same as 5/12 would be.
            _count.Color = done == total && !selected ? AllDone : new Color(1f, 1f, 1f, selected ? 0.9f : 0.6f);
        }
        if (_background is not null) _background.Color = selected ? Selected : Unselected;
    }

    private void OnClick() => Clicked?.Invoke();
}
