using Game.Scripts.Views.Elements;
using Glowboard.Engine;
using Glowboard.Engine.UI;

namespace Game.Scripts.Views.Gallery;

/// <summary>
/// The grid of the gallery panel: every picture the player has completed, revealed, with its level name, newest
/// first, a page of places at a time. Pictures are made once per level and kept.
/// </summary>
public sealed class GalleryView : Behaviour
{
    internal List<GallerySlot> _slots = new();
    internal Text? _pageText;
    internal SceneObject? _emptyNote;
    internal Button? _previousButton;
    internal Button? _nextButton;

    /// <summary>Finds a level's name and picture; none for a level that can no longer be read.</summary>
    public Func<string, GalleryPicture?>? PictureSource { get; set; }

    /// <summary>Raised with the level of a picture the player clicked.</summary>
    public event Action<string>? PictureChosen;

    private readonly Dictionary<string, GalleryPicture?> _pictures = new();
    private List<string> _levels = [];
    private int _page;

    /// <summary>The completed levels shown, newest first.</summary>
    public IReadOnlyList<string> Levels => _levels;

    public int Page => _page;

    public int PageCount => _slots.Count == 0 ? 1 : Math.Max(1, (_levels.Count + _slots.Count - 1) / _slots.Count);

    protected override void Start()
    {
        if (_previousButton is not null) _previousButton.OnClick += PreviousPage;
        if (_nextButton is not null) _nextButton.OnClick += NextPage;
        foreach (var slot in _slots) slot.Chosen += Choose;
    }

    private void Choose(string level) => PictureChosen?.Invoke(level);

    protected override void OnDestroy()
    {
        if (_previousButton is not null) _previousButton.OnClick -= PreviousPage;
        if (_nextButton is not null) _nextButton.OnClick -= NextPage;
        foreach (var slot in _slots) slot.Chosen -= Choose;
    }

    /// <summary>Reads the gallery again and shows its first page.</summary>
    public void Show()
    {
        _levels = GalleryStore.Load();
        _page = 0;
        Render();
    }

    public void NextPage()
    {
        if (_page + 1 >= PageCount) return;
        _page++;
        Render();
    }

    public void PreviousPage()
    {
        if (_page == 0) return;
        _page--;
        Render();
    }

    private void Render()
    {
        var first = _page * _slots.Count;
        for (var i = 0; i < _slots.Count; i++)
        {
            var index = first + i;
            if (index < _levels.Count) _slots[i].Show(_levels[index], Picture(_levels[index]));
            else _slots[i].Clear();
        }
        _emptyNote?.SetActive(_levels.Count == 0);
        PageIndicator.Show(_pageText, _previousButton, _nextButton, _page, PageCount);
    }

    /// <summary>The level's name and picture, made once and kept; none for a level that can no longer be read.</summary>
    public GalleryPicture? PictureOf(string level) => Picture(level);

    private GalleryPicture? Picture(string level)
    {
        if (_pictures.TryGetValue(level, out var known)) return known;
        GalleryPicture? picture = null;
        try
        {
            picture = PictureSource?.Invoke(level);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidContentException)
        {
            Log.Warning($"Gallery: the picture of \"{level}\" cannot be shown: {ex.Message}");
        }
        _pictures[level] = picture;
        return picture;
    }
}
