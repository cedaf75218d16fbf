/*
 * Shows one level of the current library page and reports a press on it. LibraryPanel calls Show
 * on the tiles that have a level and Clear on the rest, so the same tiles are refilled at each
 * page turn. Level and State stay from the last Show, and OnClick reads them to decide whether to
 * raise Picked.
 */
using Glowboard.Engine;
using Glowboard.Engine.UI;

namespace Game.Scripts.Views.Library;

/// <summary>One picture of a library page: revealed when done, its greyscale board when next, a lock when later.</summary>
public sealed class LibraryTile : Behaviour
{
    public static readonly Color DoneFrame = new(0.96f, 0.97f, 1f);
    public static readonly Color NextFrame = new(1f, 0.84f, 0.26f);
    public static readonly Color LockedFrame = new(0.15f, 0.16f, 0.28f);

    internal Image? _frame;
    internal SceneObject? _well;
    internal Image? _picture;
    internal Text? _title;
    internal SceneObject? _lock;
    internal Button? _button;

    /// <summary>The level shown here; none while the place is empty.</summary>
    public string? Level { get; private set; }

    public LibraryTileState State { get; private set; }

    /// <summary>Raised with the level when an open picture is picked.</summary>
    public event Action<string>? Picked;

    protected override void Awake()
    {
        if (_button is not null) _button.OnClick += OnClick;
    }

    protected override void OnDestroy()
    {
        if (_button is not null) _button.OnClick -= OnClick;
    }

    public void Show(string level, LibraryTileState state, LibraryPicture? picture)
    {
        Level = level;
        State = state;
        SceneObject.SetActive(true);
        var open = state != LibraryTileState.Locked;
        if (_frame is not null) _frame.Color = state switch
        {
            LibraryTileState.Done => DoneFrame,
            LibraryTileState.Next => NextFrame,
            _ => LockedFrame,
        };
        if (_picture is not null)
        {
            // Null when the tile is locked or the panel found no picture; the image is then
            // hidden.
            var texture = !open || picture is null ? null : state == LibraryTileState.Done ? picture.Revealed : picture.Greyscale;
            _picture.Sprite = texture is null ? null : new Sprite(texture);
            _picture.SceneObject.SetActive(texture is not null);
        }
        _lock?.SetActive(!open);
        _well?.SetActive(open);
        // An open level without a picture shows its list name instead of a title.
        if (_title is not null) _title.Value = open ? picture?.Title ?? level : "";
        // A missing picture also turns the button off, so an open level that could not be read
        // cannot be picked.
        if (_button is not null) _button.Interactable = open && picture is not null;
    }

    public void Clear()
    {
        // State keeps its old value, so the null Level is what stops OnClick for an empty place.
        Level = null;
        SceneObject.SetActive(false);
    }

    private void OnClick()
    {
        if (Level is { } level && State != LibraryTileState.Locked) Picked?.Invoke(level);
    }
}
