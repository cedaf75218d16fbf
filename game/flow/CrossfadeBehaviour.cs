using Glowboard.Engine;
using Glowboard.Engine.Tweening;
using Glowboard.Engine.UI;

namespace Game.Scripts.Behaviours.Transitions;

/// <summary>The full-screen fade that covers each level change: fades in over the screen, lets the level be swapped, fades out.</summary>
public class CrossfadeBehaviour : Behaviour
{
    private static CrossfadeBehaviour? _instance;

    /// <summary>Seconds to cover the screen.</summary>
    internal float CrossfadeIn = 0.5f;

    /// <summary>Seconds to uncover a fully opaque screen; a cover that is less opaque takes its share of it.</summary>
    internal float CrossfadeOut = 0.5f;

    private Image? _image;
    private Color _openColor;
    private Color _closeColor;
    private bool _triggered;

    /// <summary>The one crossfade of the scene (none once it is gone or belongs to an earlier engine).</summary>
    public static CrossfadeBehaviour? Instance
    {
        get => Exists(_instance) && _instance!.SceneObject.World is { } w && GameEngine.HasCurrent && w == GameEngine.Current.World ? _instance : null;
        private set => _instance = value;
    }

    /// <summary>The covering image; on first use its current colour becomes the covering colour.</summary>
    public Image Image
    {
        get
        {
            if (_image is null)
            {
                _image = GetComponent<Image>() ?? throw new InvalidOperationException("The crossfade needs a UI image on its object.");
                _openColor = _image.Color;
                _closeColor = _openColor.WithAlpha(0f);
            }
            return _image;
        }
    }

    /// <summary>A transition is running or has run on this crossfade.</summary>
    public bool IsTriggered => _triggered;

    protected override void Awake()
    {
        if (!_triggered) SceneObject.SetActive(false);
        if (Instance is null) Instance = this;
        else if (Instance != this) Destroy(SceneObject);
    }

    /// <summary>Covers the screen over <see cref="CrossfadeIn"/> seconds of real time, then runs the callback.</summary>
    public void BeginTransition(Action? transitionActiveCallback = null)
    {
        Log.Info("Begin TRANSITION");
        var image = Image;
        Tweens.Kill(image, complete: true);
        image.Color = _closeColor;
        _triggered = true;
        SceneObject.SetActive(true);
        image.ColorTo(_openColor, CrossfadeIn)
            .SetEase(Ease.Linear)
            .SetUpdate(realTime: true)
            .OnComplete(transitionActiveCallback);
    }

    /// <summary>Uncovers the screen over <see cref="CrossfadeOut"/> times the cover's opacity, in real time, then hides and runs the callback.</summary>
    public void EndTransition(Action? transitionCompleteCallback = null)
    {
        Log.Info("End TRANSITION");
        var image = Image;
        Tweens.Kill(image, complete: true);
        image.ColorTo(_closeColor, CrossfadeOut * image.Color.A)
            .SetEase(Ease.Linear)
            .SetUpdate(realTime: true)
            .OnComplete(() =>
            {
                SceneObject.SetActive(false);
                transitionCompleteCallback?.Invoke();
            });
    }
}
