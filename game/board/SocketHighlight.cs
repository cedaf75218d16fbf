using Game.Scripts.Behaviours.UI;
using Game.Scripts.Models;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;

namespace Game.Scripts.Behaviours;

/// <summary>
/// While a colour is picked, the empty sockets that need it glow with a soft pulse and the other empty sockets dim a
/// little. It follows the picked colour and ends when that colour is finished. The sockets share three materials, so a
/// change of colour touches each socket once and a frame only moves the glow material's emission.
/// </summary>
public sealed class SocketHighlight : Behaviour
{
    public const float PulseSeconds = 1.2f;
    public const float GlowMin = 0.3f;
    public const float GlowMax = 0.9f;
    public static readonly Color DimNumber = new(1f, 1f, 1f, 0.4f);
    private const float DimShade = 0.55f;

    private static SocketHighlight? _instance;

    internal PaletteCounts? _counts;

    private bool _enabled = true;
    private Material? _normal;
    private Material? _glow;
    private Material? _dim;
    private LedColor? _picked;
    private Color _glowColor;

    public static SocketHighlight? Instance
    {
        get
        {
            if (!Exists(_instance)) _instance = FindObjectOfType<SocketHighlight>(includeInactive: true);
            return _instance;
        }
    }

    /// <summary>The colour whose sockets glow now; none while nothing glows.</summary>
    public LedColor? Lit { get; private set; }

    /// <summary>The player's setting: off, no socket glows or dims.</summary>
    public bool HighlightEnabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Apply();
        }
    }

    /// <summary>The material the glowing sockets share; none before the first highlight.</summary>
    public Material? GlowMaterial => _glow;

    public Material? DimMaterial => _dim;

    protected override void Awake() => _instance = this;

    protected override void OnEnable()
    {
        UIColorSwitcher.OnCurrentColorChanged += OnPicked;
        LevelBehaviour.Started += OnLevelStarted;
        SocketBehaviour.LedPlaced += OnLedPlaced;
        if (Counts() is { } counts) counts.RemainingChanged += OnRemainingChanged;
    }

    protected override void OnDisable()
    {
        UIColorSwitcher.OnCurrentColorChanged -= OnPicked;
        LevelBehaviour.Started -= OnLevelStarted;
        SocketBehaviour.LedPlaced -= OnLedPlaced;
        if (Counts() is { } counts) counts.RemainingChanged -= OnRemainingChanged;
    }

    private void OnLevelStarted()
    {
        _enabled = PlayerSettings.Highlight;
        _picked = null;
        Lit = null;
        _normal = null;
    }

    private void OnPicked(LedBehaviour led)
    {
        _picked = led.GetLedColor();
        Apply();
    }

    private void OnRemainingChanged(LedColor color)
    {
        if (color == Lit && Counts()?.Remaining(color) == 0) Apply();
    }

    /// <summary>A socket that received its LED got its own copy of the glow: it shines as a lit socket, not as a hint.</summary>
    private void OnLedPlaced(SocketBehaviour socket)
    {
        if (_normal is null) return;
        if (Model(socket) is { } renderer && renderer.SharedMaterial is { } own && own != _glow && own != _dim && own != _normal)
            own.EmissionColor = _normal.EmissionColor;
    }

    /// <summary>Puts every empty socket into the look the picked colour and the setting ask for.</summary>
    public void Apply()
    {
        var counts = Counts();
        if (counts is null) return;
        LedColor? target = _enabled && _picked is { } p && counts.Remaining(p) > 0 ? p : null;
        if (target is null && Lit is null) return;
        if (!EnsureMaterials(counts, target)) return;
        foreach (var socket in counts.Sockets)
        {
            if (!Exists(socket) || !socket.isEmpty() || Model(socket) is not { } renderer) continue;
            var glows = target is { } t && socket._needLedColor == t;
            renderer.SharedMaterial = target is null ? _normal : glows ? _glow : _dim;
            if (socket._socketNumber?.GetComponent<Text3D>() is { } number) number.Color = target is null || glows ? Color.White : DimNumber;
        }
        Lit = target;
    }

    private bool EnsureMaterials(PaletteCounts counts, LedColor? target)
    {
        if (_normal is null)
        {
            foreach (var socket in counts.Sockets)
                if (Exists(socket) && socket.isEmpty() && Model(socket)?.SharedMaterial is { } shared)
                {
                    _normal = shared;
                    break;
                }
            if (_normal is null) return false;
            _glow = new Material(_normal) { Name = _normal.Name + "_Glow" };
            _dim = new Material(_normal) { Name = _normal.Name + "_Dim", MainColor = (_normal.MainColor * DimShade).WithAlpha(_normal.MainColor.A) };
        }
        if (target is { } color) _glowColor = UIColorSwitcher.Instance?.GetColor(color) ?? UIColorSwitcher.FallbackColor;
        Pulse();
        return true;
    }

    protected override void Update()
    {
        if (Lit is not null) Pulse();
    }

    private void Pulse()
    {
        if (_glow is null) return;
        var phase = MathF.Sin(Time.UnscaledTime * MathF.Tau / PulseSeconds) * 0.5f + 0.5f;
        var strength = GlowMin + (GlowMax - GlowMin) * phase;
        _glow.EmissionColor = new Color(_glowColor.R * strength, _glowColor.G * strength, _glowColor.B * strength, 1f);
    }

    private static MeshRenderer? Model(SocketBehaviour socket) => socket._socketModel?.GetComponent<MeshRenderer>();

    private PaletteCounts? Counts() => Exists(_counts) ? _counts : _counts = PaletteCounts.Instance;
}
