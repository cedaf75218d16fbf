using Glowboard.Engine;
using ZantoGames;

namespace Glowboard.Gm;

/// <summary>Places the GM controller in the running scene with the build's settings, as the scene editor would.</summary>
public static class GmControllerSetup
{
    public const string ObjectName = "ZanGmController";

    /// <summary>Applies the settings and creates the controller; the install is registered when the controller starts.</summary>
    public static ZanGmController Create(GmSettings settings)
    {
        settings.Apply();
        var sceneObject = new SceneObject(ObjectName);
        // The editor values must be in place before the component's creation hook reads them.
        sceneObject.SetActive(false);
        var controller = sceneObject.AddComponent<ZanGmController>();
        controller.SetEditorValues(settings.GameId, settings.SecretKey, settings.Options);
        sceneObject.SetActive(true);
        return controller;
    }
}
