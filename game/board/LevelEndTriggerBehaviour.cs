using Glowboard.Engine;

namespace Game.Scripts.Behaviours;

/// <summary>The volume past the board: the spatula entering it ends the level.</summary>
public sealed class LevelEndTriggerBehaviour : Behaviour
{
    internal LevelBehaviour? _levelBehaviour;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Layer != LayerMask.NameToLayer(LevelLayers.Spatula)) return;
        _levelBehaviour?.LevelEndSequence();
        other.GetComponentInParent<SpatulaBehaviour>()?.UpdateEndGameMovement();
    }
}
