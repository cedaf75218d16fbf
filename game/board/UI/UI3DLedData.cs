using Glowboard.Engine;
using Glowboard.Engine.Tweening;

namespace Game.Scripts.Behaviours.UI;

/// <summary>A palette entry shown as a small 3D LED that bumps sideways when clicked.</summary>
public sealed class UI3DLedData : UILedData
{
    public const string BaseColorProperty = "_BaseColor";

    internal SceneObject? _led3D;

    private const int MaxChainedTweens = 8;

    protected override void Start()
    {
        base.Start();
        var renderer = _led3D?.GetComponentInChildren<LedBehaviour>(includeInactive: true)?.GetSkinnedMeshRenderer();
        if (renderer is not null) MakeBaseColorOpaque(renderer.Materials);
    }

    /// <summary>Sets the alpha of "_BaseColor" to 1 on every material that has it, keeping red, green and blue.</summary>
    internal static void MakeBaseColorOpaque(IEnumerable<Glowboard.Engine.Rendering.Material> materials)
    {
        foreach (var material in materials)
            if (material.HasProperty(BaseColorProperty))
                material.SetColor(BaseColorProperty, material.GetColor(BaseColorProperty).WithAlpha(1f));
    }

    public override void Clicked()
    {
        if (_index < 0 || IsDone) return;
        if (_led3D is not null)
        {
            var led = _led3D.Transform;
            // Finish an earlier bump first, its way back included (completing the bump only starts that), and
            // only then take the rest position: taken mid-bump, a quick second tap would leave the model there.
            for (var guard = 0; guard < MaxChainedTweens && Tweens.Complete(led) > 0; guard++) { }
            var start = led.Position;
            led.MoveTo(Transform.Position + 0.3f * Transform.Right, 0.1f)
                .SetEase(Ease.Linear)
                .SetLoops(2)
                .OnComplete(() => led.MoveTo(start, 0.1f));
        }
        UIColorSwitcher.Instance?.ColorSwitch(_index);
    }
}
