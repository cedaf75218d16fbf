using System.Numerics;
using Game.Scripts.Audio;
using Game.Scripts.Behaviours.UI;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;
using Glowboard.Engine.Tweening;
using ZantoCoroutine;

namespace Game.Scripts.Behaviours;

/// <summary>
/// The root of a level: sets up the palette, counts sockets and fills, starts the sweep when the last socket
/// is lit, and runs the end sequence that reports the level's result through <see cref="Completed"/>.
/// </summary>
public sealed class LevelBehaviour : Behaviour
{
    public const float BoardTiltSeconds = 2f;
    public static readonly Vector3 BoardTiltAngles = new(-90, 0, 0);

    /// <summary>Raised first thing in <see cref="Initialize"/>.</summary>
    public static event Action? Started;

    /// <summary>Raised when the level is over, on a later frame than <see cref="Complete"/>.</summary>
    public static event Action<bool>? Completed;

    internal Material? _skybox;
    internal SceneObject? _board;
    internal SceneObject? _spatula;
    internal SceneObject? _ledIndicator;
    private PictureBehaviour? _pictureBehaviour;
    internal List<LedColor> _usableColors = new();

    /// <summary>The picture's name, as the gallery shows it; empty for a level built without one.</summary>
    internal string _title = "";
    private int _filledSocket;
    private int _removedSocket;

    public string Title => _title;

    /// <summary>Sockets knocked off by the spatula, put to rest once out of sight.</summary>
    public KnockedSockets Knocked { get; } = new();

    /// <summary>Sockets that count toward completion.</summary>
    public int SocketAmount { get; set; }

    public int FilledSockets => _filledSocket;

    public void Initialize(Action? onInitialized)
    {
        Started?.Invoke();
        RenderSettings.Sky = _skybox;
        onInitialized?.Invoke();
        var picker = UIColorSwitcher.Instance;
        if (picker is not null)
        {
            picker.HideAllLeds();
            foreach (var color in _usableColors) picker.ShowLed(color);
            picker.LedSortByNumber();
        }
        ColorPickerArea.SetActive(true);
    }

    protected override void Start()
    {
        _pictureBehaviour = GetComponentInChildren<PictureBehaviour>(includeInactive: true);
    }

    public void FillSocket()
    {
        _filledSocket++;
        if (_filledSocket < SocketAmount) return;
        Knocked.Reserve(SocketAmount);
        _ledIndicator?.SetActive(false);
        _spatula?.SetActive(true);
    }

    protected override void Update()
    {
        if (Knocked.Falling > 0) Knocked.PutFallenToRest();
    }

    public void RemoveSocket()
    {
        _removedSocket++;
        if (_removedSocket >= SocketAmount) LevelEndSequence();
    }

    public void LevelEndSequence()
    {
        _pictureBehaviour?.ShowOriginalPicture();
        GameSounds.Play(SoundCue.Reveal);
        if (_board is null)
        {
            Complete(true, 0);
            return;
        }
        var board = _board;
        board.Transform.LocalRotateTo(BoardTiltAngles, BoardTiltSeconds).OnComplete(() =>
        {
            // Swung up, the frame would stand at the top of the view for the rest of the level: it has flown off.
            // The sockets knocked off it stay, lit, until the level goes.
            if (Exists(board))
                foreach (var part in board.Transform.Children)
                    if (part.SceneObject.GetComponent<SocketBehaviour>() is null) part.SceneObject.SetActive(false);
            Complete(true, 0);
        });
    }

    public void Complete(bool isSuccess, float delayTime)
    {
        if (isSuccess) ConfettiBehaviour.Launch();
        CoroutineController.DoAfterGivenTime(delayTime, () => Completed?.Invoke(isSuccess));
    }

    /// <summary>Nothing to release: the level session destroys the level's object.</summary>
    public void Dispose() { }
}
