using Glowboard.Engine;
using Glowboard.Engine.UI;

namespace Game.Scripts.Views.Gallery;

/// <summary>One place on a gallery page: a picture with its level name under it; a click opens it large.</summary>
public sealed class GallerySlot : Behaviour
{
    internal Image? _picture;
    internal Text? _title;
    internal Button? _button;

    /// <summary>Raised with the level shown here when the place is clicked.</summary>
    public event Action<string>? Chosen;

    protected override void Awake()
    {
        if (_button is not null) _button.OnClick += OnClick;
    }

    protected override void OnDestroy()
    {
        if (_button is not null) _button.OnClick -= OnClick;
    }

    private void OnClick()
    {
        if (Level is { } level) Chosen?.Invoke(level);
    }

    /// <summary>The level shown here; none while the place is empty.</summary>
    public string? Level { get; private set; }

    public void Show(string level, GalleryPicture? picture)
    {
        Level = level;
        SceneObject.SetActive(true);
        if (_picture is not null) _picture.Sprite = picture is null ? null : new Sprite(picture.Picture);
        if (_title is not null) _title.Value = picture?.Title ?? level;
    }

    public void Clear()
    {
        Level = null;
        SceneObject.SetActive(false);
    }
}
