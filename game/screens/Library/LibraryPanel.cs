using System.Globalization;
using Game.Scripts.Content;
using Game.Scripts.Models;
using Game.Scripts.Views.Elements;
using Game.Scripts.Views.Gallery;
using Glowboard.Engine;
using Glowboard.Engine.UI;
using Plugins.KesStats;
using ZantoNavigation.Models;

namespace Game.Scripts.Views.Library;

/// <summary>
/// The library, reached from the main menu: the level list's pictures by category, a page of tiles at a time, each
/// category with its count of completed pictures. Done pictures show revealed, the next ones as their greyscale
/// board, later ones locked; picking an open one plays it as a replay. The level waits while the library shows, as
/// it does behind every panel of the menu. Pictures are read only for the page shown, and kept.
/// </summary>
public sealed class LibraryPanel : Panels.MenuPanelView
{
    internal List<LibraryTab> _tabs = new();
    internal List<LibraryTile> _tiles = new();
    internal Text? _total;
    internal Text? _pageText;
    internal Text? _playNote;
    internal Button? _previousButton;
    internal Button? _nextButton;
    internal Button? _backButton;

    /// <summary>The listed levels with their categories, in play order.</summary>
    internal List<LevelList.Entry> _entries = new();

    /// <summary>Finds a level's title and small pictures; none for a level that cannot be read.</summary>
    public Func<string, LibraryPicture?>? PictureSource { get; set; }

    /// <summary>Plays a level as a replay; false when it cannot be played now.</summary>
    public Func<string, bool>? PlayLevel { get; set; }

    private readonly Dictionary<string, LibraryPicture?> _pictures = new();
    private List<LibraryCategory> _categories = [];
    private HashSet<string> _completed = [];
    private int _category;
    private int _page;

    public IReadOnlyList<LibraryCategory> Categories => _categories;

    public int SelectedCategory => _category;

    public int Page => _page;

    public int PageCount => _tiles.Count == 0 || _categories.Count == 0
        ? 1
        : Math.Max(1, (_categories[_category].Levels.Count + _tiles.Count - 1) / _tiles.Count);

    /// <summary>How many pictures have been read for tiles: only those of pages shown.</summary>
    public int PicturesRead => _pictures.Count;

    protected override void Awake()
    {
        _categories = LibraryProgress.Categories(_entries);
        for (var i = 0; i < _tabs.Count; i++)
        {
            var index = i;
            _tabs[i].Clicked += () => ShowCategory(index);
        }
        foreach (var tile in _tiles) tile.Picked += Play;
        if (_previousButton is not null) _previousButton.OnClick += PreviousPage;
        if (_nextButton is not null) _nextButton.OnClick += NextPage;
        if (_backButton is not null) _backButton.OnClick += Back;
    }

    protected override void OnDestroy()
    {
        foreach (var tile in _tiles) tile.Picked -= Play;
        if (_previousButton is not null) _previousButton.OnClick -= PreviousPage;
        if (_nextButton is not null) _nextButton.OnClick -= NextPage;
        if (_backButton is not null) _backButton.OnClick -= Back;
    }

    public override void Open(PanelParams panelParams)
    {
        _completed = GalleryStore.Load().ToHashSet();
        _playNote?.SceneObject.SetActive(false);
        base.Open(panelParams);
        Render();
    }

    public void ShowCategory(int index)
    {
        if (index < 0 || index >= _categories.Count) return;
        _category = index;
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

    /// <summary>The state of a listed level now.</summary>
    public LibraryTileState StateOf(int index, string level) =>
        LibraryProgress.StateOf(index, level, PlayerStats.IsInitialized ? PlayerData.PlayerLevel : 1, _entries.Count, _completed);

    /// <summary>Plays an open picture as a replay; says so when it cannot be played now.</summary>
    public void Play(string level)
    {
        var index = _entries.FindIndex(e => e.Name == level);
        if (index < 0 || StateOf(index, level) == LibraryTileState.Locked) return;
        if (PlayLevel?.Invoke(level) == true) return;
        _playNote?.SceneObject.SetActive(true);
    }

    private void Render()
    {
        for (var i = 0; i < _tabs.Count; i++)
        {
            if (i >= _categories.Count)
            {
                _tabs[i].SceneObject.SetActive(false);
                continue;
            }
            var category = _categories[i];
            var done = category.Levels.Count(l => StateOf(l.Index, l.Level) == LibraryTileState.Done);
            _tabs[i].Show(LibraryProgress.Title(category.Name), done, category.Levels.Count, i == _category);
        }
        if (_total is not null)
        {
            var done = _entries.Select((e, i) => StateOf(i, e.Name)).Count(s => s == LibraryTileState.Done);
            _total.Value = string.Create(CultureInfo.InvariantCulture, $"{done} of {_entries.Count} pictures complete");
        }

        var levels = _categories.Count == 0 ? [] : _categories[_category].Levels;
        var first = _page * _tiles.Count;
        for (var i = 0; i < _tiles.Count; i++)
        {
            var at = first + i;
            if (at >= levels.Count)
            {
                _tiles[i].Clear();
                continue;
            }
            var (index, level) = levels[at];
            var state = StateOf(index, level);
            _tiles[i].Show(level, state, state == LibraryTileState.Locked ? null : Picture(level));
        }
        PageIndicator.Show(_pageText, _previousButton, _nextButton, _page, PageCount);
    }

    private LibraryPicture? Picture(string level)
    {
        if (_pictures.TryGetValue(level, out var known)) return known;
        LibraryPicture? picture = null;
        try
        {
            picture = PictureSource?.Invoke(level);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidContentException)
        {
            Glowboard.Engine.Log.Warning($"Library: the picture of \"{level}\" cannot be shown: {ex.Message}");
        }
        _pictures[level] = picture;
        return picture;
    }
}
