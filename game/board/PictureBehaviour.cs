using System.Numerics;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;

namespace Game.Scripts.Behaviours;

/// <summary>The level's picture: a greyscale model shown during play and the original revealed at the end.</summary>
public sealed class PictureBehaviour : Behaviour
{
    internal SceneObject? _grayscaledModel;
    internal SceneObject? _originalModel;

    /// <summary>Puts the original where the greyscale was, and drops the greyscale half a unit below it.</summary>
    public void ShowOriginalPicture()
    {
        if (_grayscaledModel is not null) _grayscaledModel.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        if (_originalModel is not null) _originalModel.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>The original picture's rectangle on the screen, in pixels (origin bottom-left); none without a picture or camera.</summary>
    public Glowboard.Engine.UI.Rect? ScreenBounds(Camera? camera)
    {
        if (_originalModel is null || camera is null) return null;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // The quad's corners, a unit square in its own plane.
        for (var i = 0; i < 4; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, 0);
            var p = camera.WorldToScreenPoint(_originalModel.Transform.TransformPoint(corner));
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return Glowboard.Engine.UI.Rect.FromMinMax(min, max);
    }
}
