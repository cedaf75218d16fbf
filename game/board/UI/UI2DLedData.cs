/*
 * A click on a usable entry starts the icon's tween and, without waiting for it, passes the
 * entry's index to UIColorSwitcher.
 */
using System.Numerics;
using Glowboard.Engine.Tweening;
using Glowboard.Engine.UI;

namespace Game.Scripts.Behaviours.UI;

/// <summary>A flat palette entry whose icon pulses when clicked.</summary>
public sealed class UI2DLedData : UILedData
{
    internal Image? _iconImage;

    public override void Clicked()
    {
        if (_index < 0 || IsDone) return;
        if (_iconImage is not null)
        {
            var icon = _iconImage.Transform;
            // Returns to scale 1, not the icon's earlier scale, 0.2 s in all.
            icon.ScaleTo(1.2f * Vector3.One, 0.1f).OnComplete(() => icon.ScaleTo(Vector3.One, 0.1f));
        }
        UIColorSwitcher.Instance?.ColorSwitch(_index);
    }
}
