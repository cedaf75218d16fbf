using Game.Scripts.Behaviours;
using Game.Scripts.Behaviours.UI;
using Glowboard.Engine;

namespace Game.Scripts.Controllers;

/// <summary>
/// Keeps the level in play safe: the lit sockets are stored (<see cref="LevelInProgressStore"/>) shortly after each
/// placement, and at pause, focus loss and quit; when the same level starts again with the same level file they are
/// lit again at once, before the player touches anything. The entry goes when the level ends. Replays are not kept.
/// </summary>
public sealed class LevelInProgressKeeper : Behaviour
{
    /// <summary>Real time from the first unsaved placement to its store: a drag lights many sockets and is stored once.</summary>
    public const float SaveDelaySeconds = 0.5f;

    private const string SocketPrefix = "Socket_";

    private static LevelInProgressKeeper? _instance;

    /// <summary>Where a level's file is, by its name; none disables the keeping.</summary>
    public Func<string, string?>? LevelFile { get; set; }

    private LevelBehaviour? _level;
    private string? _levelName;
    private string? _fingerprint;
    private bool _dirty;
    private float _dirtySince;
    private int _restoreFrame = -1;
    private bool _restoring;

    public static LevelInProgressKeeper? Instance => Exists(_instance) ? _instance : null;

    /// <summary>Sockets lit again from the stored entry when the level last started.</summary>
    public int Restored { get; private set; }

    protected override void Awake() => _instance = this;

    protected override void OnEnable()
    {
        InGameController.GameStarted += OnGameStarted;
        SocketBehaviour.LedPlaced += OnLedPlaced;
        LevelBehaviour.Completed += OnLevelCompleted;
    }

    protected override void OnDisable()
    {
        InGameController.GameStarted -= OnGameStarted;
        SocketBehaviour.LedPlaced -= OnLedPlaced;
        LevelBehaviour.Completed -= OnLevelCompleted;
    }

    private void OnGameStarted()
    {
        if (!RunningScene.Holds(this)) return;
        var session = InGameController.Instance;
        _level = null;
        _levelName = null;
        _fingerprint = null;
        _dirty = false;
        Restored = 0;
        if (session is null || session.IsReplay || session.CurrentLevel is null || session.CurrentLevelName is null) return;
        _level = session.CurrentLevel;
        _levelName = session.CurrentLevelName;
        _fingerprint = LevelFile?.Invoke(_levelName) is { } path ? LevelInProgressStore.Fingerprint(path) : null;
        // The sockets take their colours in their first update, on the next frame.
        _restoreFrame = Time.FrameCount + 1;
    }

    protected override void Update()
    {
        if (_restoreFrame >= 0 && Time.FrameCount >= _restoreFrame)
        {
            _restoreFrame = -1;
            Restore();
        }
        if (_dirty && Time.UnscaledTime - _dirtySince >= SaveDelaySeconds) Save();
    }

    private void OnLedPlaced(SocketBehaviour socket)
    {
        if (_restoring || _level is null || socket.Level != _level || !RunningScene.Holds(this)) return;
        if (_dirty) return;
        _dirty = true;
        _dirtySince = Time.UnscaledTime;
    }

    private void OnLevelCompleted(bool isSuccess)
    {
        if (!RunningScene.Holds(this) || _level is null) return;
        _dirty = false;
        _level = null;
        LevelInProgressStore.Remove();
    }

    /// <summary>Stores the placements not yet stored; the level session calls it before it lets a level go.</summary>
    public void SaveIfDirty()
    {
        if (_dirty) Save();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveIfDirty();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) SaveIfDirty();
    }

    protected override void OnApplicationQuit() => SaveIfDirty();

    private void Save()
    {
        _dirty = false;
        if (_level is null || !Exists(_level) || _levelName is null || _fingerprint is null) return;
        var lit = new List<string>();
        foreach (var socket in Sockets(_level))
            if (!socket.isEmpty() && KeyOf(socket) is { } key) lit.Add(key);
        LevelInProgressStore.Save(new LevelInProgressStore.Entry(_levelName, _fingerprint, lit));
    }

    private void Restore()
    {
        if (_level is null || !Exists(_level) || _levelName is null) return;
        var entry = LevelInProgressStore.Load();
        if (entry is null) return;
        if (entry.Level != _levelName)
        {
            LevelInProgressStore.SetAside($"it belongs to level \"{entry.Level}\", and \"{_levelName}\" is played");
            return;
        }
        if (_fingerprint is null || entry.File != _fingerprint)
        {
            LevelInProgressStore.SetAside($"the file of level \"{_levelName}\" has changed since");
            return;
        }
        var byKey = new Dictionary<string, SocketBehaviour>();
        foreach (var socket in Sockets(_level))
            if (KeyOf(socket) is { } key) byKey[key] = socket;
        var toLight = new List<SocketBehaviour>();
        foreach (var key in entry.Lit.Distinct())
        {
            if (!byKey.TryGetValue(key, out var socket))
            {
                LevelInProgressStore.SetAside($"it names a socket \"{key}\" that level \"{_levelName}\" does not have");
                return;
            }
            if (socket.isEmpty()) toLight.Add(socket);
        }
        var picker = UIColorSwitcher.Instance;
        _restoring = true;
        try
        {
            foreach (var socket in toLight)
            {
                if (picker?.Find(socket._needLedColor)?.GetLedBehaviour() is not { } template) continue;
                socket.SpawnLed(template, socket._ledTransform?.Position ?? socket.Transform.Position);
                _level.FillSocket();
                Restored++;
            }
        }
        finally
        {
            _restoring = false;
        }
        if (Restored > 0) Log.Info($"Level in progress: {Restored} lit sockets of \"{_levelName}\" restored.");
    }

    private static IEnumerable<SocketBehaviour> Sockets(LevelBehaviour level)
    {
        foreach (var socket in level.GetComponentsInChildren<SocketBehaviour>())
            if (!socket.SceneObject.IsDestroyPending) yield return socket;
    }

    /// <summary>"column_row" of a socket, from the name the level gave it ("Socket_3_4", later with its colour after "->").</summary>
    internal static string? KeyOf(SocketBehaviour socket)
    {
        var name = socket.SceneObject.Name;
        var end = name.IndexOf("->", StringComparison.Ordinal);
        if (end >= 0) name = name[..end];
        return name.StartsWith(SocketPrefix, StringComparison.Ordinal) && name.Length > SocketPrefix.Length ? name[SocketPrefix.Length..] : null;
    }
}
