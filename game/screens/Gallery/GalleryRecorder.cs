using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Glowboard.Engine;

namespace Game.Scripts.Views.Gallery;

/// <summary>Puts each level the player completes into the gallery, the moment it is completed.</summary>
public sealed class GalleryRecorder : Behaviour
{
    protected override void OnEnable() => LevelBehaviour.Completed += OnCompleted;

    protected override void OnDisable() => LevelBehaviour.Completed -= OnCompleted;

    private static void OnCompleted(bool isSuccess)
    {
        // A replay is of a picture the gallery has already; it keeps its place.
        if (isSuccess && InGameController.Instance is { IsReplay: false, CurrentLevelName: { } name }) GalleryStore.Add(name);
    }
}
