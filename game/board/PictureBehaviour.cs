using System.Numerics;
using Glowboard.Engine;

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
}
