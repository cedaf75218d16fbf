/*
 * Assembles the fixed surroundings that levels are played in and returns them as one LevelScene.
 * Build runs first to last in dependency order: layers and the level loader, then LED templates,
 * then the camera, light, table and detector, then the two canvases, and finally the play aids
 * that need the palette and the camera. The small Build helpers each create one part and keep no
 * state between calls. No level is created here; LevelPlay.Start takes the finished scene and lets
 * LevelLoop load levels through the loader registered at the start of Build.
 */
using System.Numerics;
using Game.Scripts.Basics;
using Game.Scripts.Behaviours;
using Game.Scripts.Behaviours.UI;
using Game.Scripts.Content;
using Game.Scripts.Helpers;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;
using Glowboard.Engine.UI;

namespace Game.Scripts.Scene;

/// <summary>
/// Builds the scene levels are played in: camera, light, table, the colour detector with the editor-set ranges,
/// the colour picker along the bottom, the full-screen input surface and the confetti. Levels themselves come
/// from <see cref="LevelTemplateBuilder.RegisterResources"/> and are created by whoever runs the session.
/// </summary>
public static class LevelSceneBuilder
{
    private static readonly Color TableTint = new(0.92f, 0.9f, 0.88f);
    private static readonly Color[] ConfettiColors =
    [
        new(0.98f, 0.33f, 0.33f), new(1f, 0.78f, 0.2f), new(0.3f, 0.8f, 0.45f),
        new(0.3f, 0.65f, 1f), new(0.7f, 0.45f, 0.95f), new(1f, 0.5f, 0.75f),
    ];

    /// <summary>
    /// Throws ArgumentNullException on null content before anything is created. Besides creating
    /// objects it changes state outside the scene: the registered level loader,
    /// ColorPickerArea.Locate and the ambient light.
    /// </summary>
    public static LevelScene Build(LevelContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        LevelLayers.Ensure();
        LevelTemplateBuilder.RegisterResources(content);
        // Built before the palette because PaletteBuilder.Build takes these templates; the same
        // dictionary is later exposed as LevelScene.LedTemplates.
        var leds = LedTemplates.Build(content.Colors);

        var camera = BuildCamera();
        BuildLight();
        BuildTable();
        var detector = new SceneObject("ColorDetector").AddComponent<ColorDetector>();
        detector._colorDatas.AddRange(content.Colors.Ranges);

        var inputCanvas = UiParts.Canvas("InputCanvas", sortOrder: 0, PaletteBuilder.ReferenceWidth);
        var catcherObject = SceneObject.Create<RectTransform>("RaycastCatcher", inputCanvas.Transform);
        // Anchors from (0, 0) to (1, 1) make the invisible catcher fill its canvas. That canvas
        // has sort order 0 and the palette's has 10, so the palette lies in front and a press on
        // it is not meant for the board.
        PaletteBuilder.Stretch(catcherObject, Vector2.Zero, Vector2.One);
        var catcher = catcherObject.AddComponent<Image>();
        catcher.Color = Color.Clear;
        var input = catcherObject.AddComponent<InputController>();
        input._raycastCatcher = catcher;
        input.InputType = InputType.ScreenSpace;

        // The palette must fit in narrow windows as well as wide ones: the canvas is kept whole at any aspect.
        var paletteCanvas = UiParts.Canvas("PaletteCanvas", sortOrder: 10, PaletteBuilder.ReferenceWidth);
        var picker = PaletteBuilder.Build(paletteCanvas, content.Colors, leds, out var bar, out var helpButton);
        // The scene starts with no level running, so the LEDs and the bar begin hidden.
        picker.HideAllLeds();
        bar.SetActive(false);
        // A static hook: each Build replaces it, so it answers with the bar of the scene built
        // last, even while that bar is inactive.
        ColorPickerArea.Locate = () => bar;

        // The comforts around the palette: counts, the highlight, help, the keyboard, zoom and pan.
        var counts = picker.SceneObject.AddComponent<PaletteCounts>();
        counts._picker = picker;
        var comforts = new SceneObject("PlayComforts");
        // Kept inactive while the components are added and wired, then switched on below, so none
        // of them is active with its _counts or _view still unset.
        comforts.SetActive(false);
        var highlight = comforts.AddComponent<SocketHighlight>();
        highlight._counts = counts;
        var help = comforts.AddComponent<SocketHelp>();
        help._counts = counts;
        helpButton.OnClick += () => help.AskForHelp();
        comforts.AddComponent<GameKeys>();
        var zoom = comforts.AddComponent<BoardZoomInput>();
        // Relies on BuildCamera having added BoardCameraFit. The same reference is returned as
        // LevelScene.View, so removing the component there would leave both null.
        zoom._view = camera.GetComponent<BoardCameraFit>();
        zoom._counts = counts;
        comforts.SetActive(true);

        return new LevelScene
        {
            Content = content,
            Camera = camera,
            Detector = detector,
            Picker = picker,
            Input = input,
            Confetti = BuildConfetti(),
            LedTemplates = leds,
            ColorPickerBar = bar,
            Counts = counts,
            Highlight = highlight,
            Help = help,
            HelpButton = helpButton,
            View = zoom._view!,
        };
    }

    private static Camera BuildCamera()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Glowboard.Engine.Rendering.Camera.MainCameraTag };
        cameraObject.Transform.Position = LevelLayout.CameraPosition;
        cameraObject.Transform.LocalEulerAngles = LevelLayout.CameraEuler;
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = LevelLayout.CameraFieldOfView;
        camera.ClearFlags = CameraClear.Skybox;
        // Added after the pose and the field of view are set; Build fetches it again for the zoom
        // input.
        cameraObject.AddComponent<BoardCameraFit>();
        return camera;
    }

    private static void BuildLight()
    {
        var light = new SceneObject("Light");
        light.Transform.LocalEulerAngles = new Vector3(60, -30, 0);
        var l = light.AddComponent<Light>();
        l.Intensity = 1.05f;
        // Ambient light is a global render setting, not a property of the light object, so it
        // applies to whatever else is rendered too.
        RenderSettings.AmbientLight = new Color(0.5f, 0.5f, 0.55f);
    }

    private static void BuildTable()
    {
        // Wider and deeper than any window shows, so the board always lies on wood, also with the view slid aside
        // for the game-over card.
        var table = new SceneObject("Table");
        // The box is 0.4 high, so lowering its centre by half of that puts the top face exactly at
        // TableHeight: -0.75 - 0.2 = -0.95 for the centre, -0.75 for the top.
        table.Transform.Position = new Vector3(0, LevelLayout.TableHeight - 0.2f, -LevelLayout.CameraBackOffset / 2);
        table.Transform.LocalScale = new Vector3(60f, 0.4f, 32f);
        table.AddComponent<MeshFilter>().Mesh = MeshFactory.Box(1f, "Table");
        table.AddComponent<MeshRenderer>().SharedMaterial = new Material("Table")
        {
            MainColor = TableTint,
            MainTexture = TableTexture.Build(),
            Glossiness = 0.12f,
        };
    }

    // Flakes keep their colour and shrink away over the last quarter of their life instead of vanishing.
    private static readonly Gradient FadeOut = new(new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White, 0.75f), new GradientColorKey(Color.White.WithAlpha(0f), 1f));

    private static ConfettiBehaviour BuildConfetti()
    {
        var holder = new SceneObject("Confetti");
        var batches = new List<ConfettiBatch>();
        (Vector3 Position, float Delay)[] spots = [(new(-4.5f, 3f, -3f), 0f), (new(4.5f, 3f, -3f), 0f), (new(0f, 3f, 3.5f), 0.35f), (new(0, 4f, 0), 0.7f)];
        // The two bursts near the player go off together at 0, the far one follows at 0.35 and the
        // middle one at 0.7. Each spot becomes a batch of its own because the delay belongs to the
        // batch.
        foreach (var (position, delay) in spots)
        {
            var burst = new SceneObject("Burst", holder.Transform);
            burst.Transform.Position = position;
            // Pitching by -90° turns the forward axis straight up, toward the camera, the reverse
            // of the camera's own +90°.
            burst.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
            var particles = burst.AddComponent<ParticleSystem>();
            particles.Bursts = [new ParticleBurst(0, 70)];
            particles.StartColors = [.. ConfettiColors];
            particles.SpreadAngle = 40f;
            particles.MinSpeed = 6f;
            particles.MaxSpeed = 11f;
            // FadeOut works on the share of life used, so a flake living 1.8 s starts to fade at
            // 1.35 s and one living 2.8 s at 2.1 s.
            particles.MinLifetime = 1.8f;
            particles.MaxLifetime = 2.8f;
            particles.ColorOverLifetime = FadeOut;
            batches.Add(new ConfettiBatch([particles], delay));
        }
        var confetti = holder.AddComponent<ConfettiBehaviour>();
        confetti._batches = [.. batches];
        confetti._delayAfterSequence = 1f;
        return confetti;
    }
}
