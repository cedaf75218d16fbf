using System.Numerics;
using Game.Scripts.Audio;
using Game.Scripts.Behaviours.UI;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;
using Glowboard.Engine.Tweening;

namespace Game.Scripts.Behaviours;

/// <summary>
/// One socket of the board. On its first run it looks straight down at the picture, takes the colour under it
/// and shows that colour's palette number; over nothing or over black it removes itself.
/// </summary>
public sealed class SocketBehaviour : Behaviour
{
    public const float PictureRayLength = 100f;
    public const float FlightSeconds = 0.2f;

    /// <summary>The LED most recently placed in any socket; shared by all sockets and kept across levels.</summary>
    private static LedBehaviour? _lastSpawnedLed;

    internal Transform? _ledTransform;
    internal LedColor _needLedColor;
    internal int _ignoreLayer;
    internal SceneObject? _socketNumber;
    internal SceneObject? _socketModel;
    internal bool _isManuelSet; // the design's spelling
    private LedBehaviour? _currentLed;
    private LevelBehaviour? _levelBehaviour;
    private Rigidbody? _rigidbody;

    /// <summary>Raised when a socket has taken its colour from the picture and counts toward its level.</summary>
    public static event Action<SocketBehaviour>? Sampled;

    /// <summary>Raised when a socket has received its LED.</summary>
    public static event Action<SocketBehaviour>? LedPlaced;

    public LedBehaviour? CurrentLed => Exists(_currentLed) ? _currentLed : null;

    /// <summary>Knocked off and watched by the level until it is out of sight.</summary>
    internal bool IsFalling { get; set; }

    /// <summary>The level this socket counts toward.</summary>
    public LevelBehaviour? Level => _levelBehaviour;

    protected override void Start()
    {
        _rigidbody = GetComponent<Rigidbody>();
        _levelBehaviour = GetComponentInParent<LevelBehaviour>();
        CheckForPicture();
    }

#pragma warning disable IDE1006 // the design's method names
    public bool isEmpty() => !Exists(_currentLed);

    public bool isNeedColor(LedColor ledColor) => ledColor == _needLedColor;
#pragma warning restore IDE1006

    public void CheckForPicture()
    {
        var ray = new Ray(Transform.Position, -Transform.Up);
        if (!Physics.Raycast(ray, out var hit, PictureRayLength, ~_ignoreLayer) || !TryReadColor(hit, out var color))
        {
            Destroy(SceneObject);
            return;
        }
        SetLedColor(hit, color);
        if (_levelBehaviour is not null) _levelBehaviour.SocketAmount++;
        if (!SceneObject.IsDestroyPending) Sampled?.Invoke(this);
    }

    /// <summary>The picture's texel under the hit, or its material colour when it has no texture.</summary>
    private static bool TryReadColor(RaycastHit hit, out Color color)
    {
        var material = hit.Collider.GetComponent<Renderer>()?.SharedMaterial;
        if (material is null)
        {
            // Something without a look has no colour to read: treat it like no picture at all.
            color = default;
            return false;
        }
        if (material.MainTexture is { } texture)
        {
            var scale = material.MainTextureScale;
            var x = (int)MathF.Floor(hit.TextureCoord.X * texture.Width * scale.X);
            var y = (int)MathF.Floor(hit.TextureCoord.Y * texture.Height * scale.Y);
            color = texture.GetPixel(x, y);
        }
        else
        {
            color = material.MainColor;
        }
        return true;
    }

    public void SetLedColor(RaycastHit hit) => SetLedColor(hit, TryReadColor(hit, out var c) ? c : Color.White);

    private void SetLedColor(RaycastHit hit, Color socketColor)
    {
        _ = hit;
        var (r, g, b) = ColorChannels.ToBytes(socketColor);
        if (!_isManuelSet) _needLedColor = ColorDetector.GetLedColorByRGB(r, g, b);
        var number = _socketNumber?.GetComponent<Text3D>();
        if (number is not null) number.Text = UIColorSwitcher.Instance?.GetNumberText(_needLedColor) ?? UIColorSwitcher.FallbackNumberText;
        SceneObject.Name = $"{SceneObject.Name}->{_needLedColor}RGB:{r},{g},{b}";
        DestroyIfBlack(socketColor);
    }

    public void DestroyIfBlack(Color socketColor)
    {
        if (!ColorChannels.IsOpaqueBlack(socketColor)) return;
        Destroy(SceneObject);
        if (_levelBehaviour is not null) _levelBehaviour.SocketAmount--;
    }

    /// <summary>Places a new LED from the template at the given world point; it flies in, flickers and wiggles.</summary>
    public void SpawnLed(LedBehaviour ledBehaviourPref, Vector3 spawnPosition)
    {
        SpawnLedSideEffects();
        var copy = Instantiate(ledBehaviourPref.SceneObject, spawnPosition, Quaternion.Identity, Transform);
        var led = copy.GetComponent<LedBehaviour>()!;
        _currentLed = led;
        var (right, up) = LedBehaviour.ScreenAxes();
        var leftToRight = WiggleLeftToRight(led.Transform.Position, Exists(_lastSpawnedLed) ? _lastSpawnedLed!.Transform.Position : null, right, up);
        _lastSpawnedLed = led;
        var rest = _ledTransform?.Position ?? Transform.Position;
        led.Transform.MoveTo(rest, FlightSeconds).OnComplete(() =>
        {
            if (!Exists(led)) return;
            // Seated, its legs are under the board and the socket's floor: nothing of them shows, so none is drawn.
            if (led.GetSkinnedMeshRenderer() is { } body && !IsFalling) body.LegsHidden = true;
            led.WiggleLed(leftToRight);
        });
        led.Flicker();
        led.Transform.LocalRotation = Quaternion.Identity;
        LedPlaced?.Invoke(this);
    }

    public void SpawnLedSideEffects()
    {
        _socketNumber?.SetActive(false);
        var renderer = _socketModel?.GetComponent<MeshRenderer>();
        if (renderer?.Material is { } material)
            material.MainColor = UIColorSwitcher.Instance?.GetColor(_needLedColor) ?? UIColorSwitcher.FallbackColor;
    }

    /// <summary>
    /// Sideways when there is no previous LED or the new one lies more to the side of it than above or below;
    /// up and down otherwise (a diagonal or the same spot included). Side and up are the screen's axes in the world,
    /// <paramref name="right"/> and <paramref name="up"/>: the world's x and y unless given.
    /// </summary>
    public static bool WiggleLeftToRight(Vector3 newPosition, Vector3? previous, Vector3? right = null, Vector3? up = null)
    {
        if (previous is not { } last) return true;
        var offset = newPosition - last;
        var direction = offset.LengthSquared() > 0 ? Vector3.Normalize(offset) : Vector3.Zero;
        return MathF.Abs(Vector3.Dot(direction, right ?? Vector3.UnitX)) > MathF.Abs(Vector3.Dot(direction, up ?? Vector3.UnitY));
    }

    /// <summary>Forgets the previous LED, as a fresh start of the app would.</summary>
    internal static void ResetLastSpawned() => _lastSpawnedLed = null;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Layer != LayerMask.NameToLayer(LevelLayers.Spatula) || _rigidbody is null) return;
        var x = Rand.Range(-1, 1);
        _rigidbody.IsKinematic = false;
        _rigidbody.AddForce(new Vector3(x, 1, -1), ForceMode.Impulse);
        _levelBehaviour?.Knocked.Add(this);
        GameSounds.Knocked();
        // Tumbling off the board, the legs come into view.
        if (CurrentLed?.GetSkinnedMeshRenderer() is { } body) body.LegsHidden = false;
    }
}
