using Glowboard.Engine;
using Glowboard.Engine.UI;

namespace Game.Scripts.Views.Elements;

/// <summary>The loading panel's progress hint: dots that light up one after another while the panel shows, on real time.</summary>
public class LoadingHint : Behaviour
{
    public const float StepSeconds = 0.35f;
    public const float DimAlpha = 0.25f;

    internal List<Image> _dots = new();

    private float _elapsed;

    protected override void OnEnable() => _elapsed = 0;

    protected override void Update()
    {
        _elapsed += Time.UnscaledDeltaTime;
        if (_dots.Count == 0) return;
        var lit = (int)(_elapsed / StepSeconds) % (_dots.Count + 1);
        for (var i = 0; i < _dots.Count; i++)
            _dots[i].Color = _dots[i].Color.WithAlpha(i < lit ? 1f : DimAlpha);
    }
}
