/*
 * Builds the smallest scene in which the tutorial controller can run: host, camera, canvas, input
 * surface and hint overlays. Tests feed it either through the simulated input, read frame by frame
 * in Run, or by handing made-up pointer events straight to the input controller. The input
 * controller keeps static state, so it is reset before the scene is built and again on disposal.
 */
using System.Numerics;
using Game.Scripts.Helpers;
using Game.Scripts.Utility.Tutorials;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;
using Glowboard.Engine.Testing;
using Glowboard.Engine.UI;

namespace Glowboard.Game.Tests.Tutorials;

/// <summary>The hint overlays over a full-screen input surface, as the game places them, on a 400-dpi screen (a 2-pixel drag threshold).</summary>
internal sealed class HintScene : IDisposable
{
    public HintScene()
    {
        InputController.ResetStatics();
        Host = new TestHost();
        Host.Engine.Screen.SetWindowSize(1280, 720, dpi: 400);
        Sim = new SimulatedInput();
        // The full name is needed because this class has an Input property of its own.
        Glowboard.Engine.Input.Source = Sim;
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();

        var canvasObject = SceneObject.Create<RectTransform>("InputCanvas");
        canvasObject.AddComponent<Canvas>();
        var catcherObject = SceneObject.Create<RectTransform>("RaycastCatcher", canvasObject.Transform);
        var rect = (RectTransform)catcherObject.Transform;
        // Anchors from zero to one with no extra size stretch the surface over the whole canvas,
        // so a press anywhere reaches it.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        var catcher = catcherObject.AddComponent<Image>();
        catcher.Color = Color.Clear;
        Input = catcherObject.AddComponent<InputController>();
        Input._raycastCatcher = catcher;

        Controller = TutorialOverlayBuilder.Build();
        Host.Step();
    }

    public TestHost Host { get; }
    public SimulatedInput Sim { get; }
    public InputController Input { get; }
    public TutorialController Controller { get; }

    /// <summary>
    /// Inside the Glowboard.Game namespaces a plain Game would mean Glowboard.Game, hence the
    /// global prefix. The lookup throws once a test has removed the entry.
    /// </summary>
    public TapTutorial Tap => (TapTutorial)Controller._tutorialDictionary[global::Game.Scripts.Models.TutorialType.Tap];
    public DragTutorial Drag => (DragTutorial)Controller._tutorialDictionary[global::Game.Scripts.Models.TutorialType.Drag];

    /// <summary>
    /// The offset between the two positions is what a drag is measured by, so a test can choose it
    /// exactly.
    /// </summary>
    public static PointerEventData Event(Vector2 press, Vector2 position) =>
        new(EventSystem.Current) { PressPosition = press, Position = position };

    /// <summary>Steps until the scripted input has been read, then the given frames more.</summary>
    public void Run(int extraFrames = 1)
    {
        while (Sim.PendingFrames > 0) Host.Step();
        // A hint completes in the frame after its gesture, so the default of one more frame lets
        // the callback run.
        Host.Frames(extraFrames);
    }

    public void Dispose()
    {
        InputController.ResetStatics();
        Host.Dispose();
    }
}
