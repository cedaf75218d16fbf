using System.Globalization;
using System.Numerics;
using Game.Scripts.Audio;
using Glowboard.Engine;

namespace Game.Scripts.Behaviours.UI;

/// <summary>
/// Counts, per colour, the sockets of the current level that are still empty, and shows the count on each palette
/// entry: it counts down as LEDs are placed, and at 0 the entry shows its done mark and can no longer be picked.
/// It also knows the level's sockets, for the highlight and for help with the last ones. Event-driven: nothing runs per frame.
/// </summary>
public sealed class PaletteCounts : Behaviour
{
    private static readonly int ColorCount = Enum.GetValues<LedColor>().Length;
    private static readonly string[] CountTexts = BuildCountTexts(99);

    private static PaletteCounts? _instance;

    internal UIColorSwitcher? _picker;

    private readonly int[] _remaining = new int[ColorCount];
    private readonly int[] _total = new int[ColorCount];
    private readonly List<SocketBehaviour> _sockets = new();
    private LevelBehaviour? _level;

    /// <summary>Raised with a colour whose remaining count changed.</summary>
    public event Action<LedColor>? RemainingChanged;

    /// <summary>Raised once the last empty socket of the level received its LED.</summary>
    public event Action? AllLit;

    public static PaletteCounts? Instance
    {
        get
        {
            if (!Exists(_instance)) _instance = FindObjectOfType<PaletteCounts>(includeInactive: true);
            return _instance;
        }
    }

    /// <summary>The sockets of the current level that count toward it, in the order they sampled the picture.</summary>
    public IReadOnlyList<SocketBehaviour> Sockets => _sockets;

    /// <summary>The level whose sockets are counted; none before its first socket sampled.</summary>
    public LevelBehaviour? Level => Exists(_level) ? _level : null;

    /// <summary>Every socket of the current level has its LED: the level is being swept and revealed.</summary>
    public bool AllSocketsLit { get; private set; }

    /// <summary>Sockets of this colour still waiting for an LED.</summary>
    public int Remaining(LedColor color) => Valid(color) ? _remaining[(int)color] : 0;

    /// <summary>Sockets of this colour in the current level.</summary>
    public int Total(LedColor color) => Valid(color) ? _total[(int)color] : 0;

    protected override void Awake() => _instance = this;

    protected override void OnEnable()
    {
        LevelBehaviour.Started += OnLevelStarted;
        SocketBehaviour.Sampled += OnSampled;
        SocketBehaviour.LedPlaced += OnLedPlaced;
    }

    protected override void OnDisable()
    {
        LevelBehaviour.Started -= OnLevelStarted;
        SocketBehaviour.Sampled -= OnSampled;
        SocketBehaviour.LedPlaced -= OnLedPlaced;
    }

    private void OnLevelStarted()
    {
        Array.Clear(_remaining);
        Array.Clear(_total);
        _sockets.Clear();
        _level = null;
        AllSocketsLit = false;
        var picker = Picker();
        if (picker is null) return;
        foreach (var entry in picker._ledDatas2D) entry.ClearRemaining();
        foreach (var entry in picker._ledDatas3D) entry.ClearRemaining();
    }

    private void OnSampled(SocketBehaviour socket)
    {
        var color = socket._needLedColor;
        if (!Valid(color)) return;
        // The first socket after a level's start names the level; a socket of another one is not counted.
        if (Level is null) _level = socket.Level;
        else if (!ReferenceEquals(socket.Level, Level)) return;
        _sockets.Add(socket);
        _total[(int)color]++;
        if (socket.isEmpty()) _remaining[(int)color]++;
        Show(color);
    }

    private void OnLedPlaced(SocketBehaviour socket)
    {
        var color = socket._needLedColor;
        if (!Valid(color) || !ReferenceEquals(socket.Level, Level) || _remaining[(int)color] == 0) return;
        _remaining[(int)color]--;
        Show(color);
        if (_remaining[(int)color] == 0) GameSounds.Play(SoundCue.ColorComplete);
        if (_remaining[(int)color] > 0 || !AllDone()) return;
        AllSocketsLit = true;
        AllLit?.Invoke();
    }

    private void Show(LedColor color)
    {
        Picker()?.Find(color)?.SetRemaining(_remaining[(int)color], CountText(_remaining[(int)color]));
        RemainingChanged?.Invoke(color);
    }

    private bool AllDone()
    {
        foreach (var n in _remaining)
            if (n > 0) return false;
        return true;
    }

    /// <summary>
    /// An empty socket for help: of <paramref name="preferred"/> while that colour has some left, else of any colour;
    /// the one nearest to <paramref name="near"/> (world). None when every socket is lit.
    /// </summary>
    public SocketBehaviour? FindEmptySocket(LedColor? preferred, Vector3 near)
    {
        var wanted = preferred is { } p && Remaining(p) > 0 ? p : (LedColor?)null;
        SocketBehaviour? best = null;
        var bestDistance = float.MaxValue;
        foreach (var socket in _sockets)
        {
            if (!Exists(socket) || socket.IsDestroyPending || !socket.isEmpty()) continue;
            if (wanted is { } w && socket._needLedColor != w) continue;
            var d = Vector3.DistanceSquared(socket.Transform.Position, near);
            if (d >= bestDistance) continue;
            best = socket;
            bestDistance = d;
        }
        return best;
    }

    private UIColorSwitcher? Picker() => Exists(_picker) ? _picker : _picker = UIColorSwitcher.Instance;

    private static bool Valid(LedColor color) => (int)color >= 0 && (int)color < ColorCount;

    private static string CountText(int n) => n < CountTexts.Length ? CountTexts[n] : n.ToString(CultureInfo.InvariantCulture);

    private static string[] BuildCountTexts(int max)
    {
        var texts = new string[max + 1];
        for (var i = 0; i <= max; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }
}
