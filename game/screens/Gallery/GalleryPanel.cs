using Game.Scripts.Controllers;
using Glowboard.Engine;
using Glowboard.Engine.UI;

namespace Game.Scripts.Views.Gallery;

/// <summary>
/// The gallery, a panel of the menu: every picture the player has completed (<see cref="GalleryView"/>); a picture
/// chosen there opens large with its name, and "Play again" plays it once more as a replay.
/// </summary>
public sealed class GalleryPanel : Panels.MenuPanelView
{
    internal GalleryView? _gallery;
    internal SceneObject? _grid;
    internal SceneObject? _pictureCard;
    internal Image? _largePicture;
    internal Text? _pictureName;
    internal Button? _playAgainButton;
    internal Button? _pictureBackButton;
    internal Button? _backButton;

    /// <summary>The picture shown large; none while the grid shows.</summary>
    public string? OpenLevel { get; private set; }

    public bool ShowsPicture => _pictureCard?.ActiveSelf == true;

    protected override void Awake()
    {
        Wire(_backButton, Back);
        Wire(_pictureBackButton, ShowGrid);
        Wire(_playAgainButton, PlayAgain);
        if (_gallery is not null) _gallery.PictureChosen += OpenPicture;
    }

    protected override void OnDestroy()
    {
        if (_gallery is not null) _gallery.PictureChosen -= OpenPicture;
    }

    public override void Open(ZantoNavigation.Models.PanelParams panelParams)
    {
        ShowGrid();
        base.Open(panelParams);
        _gallery?.Show();
    }

    /// <summary>The level's picture large, with its name; a level that can no longer be read shows its name only.</summary>
    public void OpenPicture(string level)
    {
        OpenLevel = level;
        var picture = _gallery?.PictureOf(level);
        if (_largePicture is not null) _largePicture.Sprite = picture is null ? null : new Sprite(picture.Picture);
        if (_pictureName is not null) _pictureName.Value = picture?.Title ?? level;
        // Only a picture that can be built again can be played again, and only while no level is ending.
        _playAgainButton?.SceneObject.SetActive(picture is not null && GameController.Instance?.CanPlayReplay == true);
        _grid?.SetActive(false);
        _pictureCard?.SetActive(true);
    }

    public void ShowGrid()
    {
        OpenLevel = null;
        _pictureCard?.SetActive(false);
        _grid?.SetActive(true);
    }

    public void PlayAgain()
    {
        if (OpenLevel is { } level) GameController.Instance?.PlayReplay(level);
    }
}
