/*
 * Builds a complete scene in code, scaled to the requested grid, and returns handles to its parts.
 * Build creates the camera, light, table and board first, then one socket per cell holding either
 * an LED or a number, and with extras on it adds the picture, the confetti and the UI. LedColors
 * ties the parts together: LED materials, socket numbers and palette swatches all go by its order.
 * Solid, Panel and Label assemble the repeated kinds of object, and the two texture methods
 * compute their pixels, so no image files are loaded.
 */
using System.Numerics;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;
using Glowboard.Engine.UI;

namespace Glowboard.WindowTestSupport;

/// <summary>
/// A scene with every drawable kind, laid out like a level: a warm sky, a wooden table, the board as a dark
/// plate with a grid of socket rings and numbers, glowing LEDs with legs, a pixel-art picture on a quad and a
/// confetti burst. Used by the window smoke test and the frame-rate measurement.
/// </summary>
public sealed class BoardFixture
{
    /// <summary>
    /// The order matters: a number on the board or in the palette is the index here plus one, so 1
    /// stands for the red entry.
    /// </summary>
    public static readonly Color[] LedColors =
    [
        new(0.95f, 0.22f, 0.25f), new(1f, 0.62f, 0.15f), new(1f, 0.88f, 0.2f), new(0.3f, 0.85f, 0.35f),
        new(0.2f, 0.65f, 1f), new(0.62f, 0.38f, 0.95f), new(1f, 0.45f, 0.75f), new(0.95f, 0.95f, 0.95f),
    ];

    public static readonly Color PictureGreen = new(0.1f, 0.75f, 0.3f);
    public static readonly Color ConfettiMagenta = new(1f, 0f, 1f);

    private BoardFixture() { }

    public Camera Camera { get; private set; } = null!;
    public SceneObject Board { get; private set; } = null!;
    public List<SceneObject> Sockets { get; } = new();
    public List<LedRenderer> Leds { get; } = new();
    public List<Text3D> Numbers { get; } = new();
    /// <summary>
    /// Stays null when Build runs with extras off, as do Confetti, Canvas and Title; Swatches is
    /// then empty.
    /// </summary>
    public MeshRenderer Picture { get; private set; } = null!;
    public ParticleSystem Confetti { get; private set; } = null!;
    public Canvas? Canvas { get; private set; }
    public List<Image> Swatches { get; } = new();
    public Text? Title { get; private set; }
    public float Spacing { get; private set; }

    /// <summary>
    /// Builds the scene in the current engine: <paramref name="columns"/> × <paramref name="rows"/> sockets, of
    /// which the first <paramref name="lit"/> hold a lit LED and the rest show their number.
    /// </summary>
    public static BoardFixture Build(int columns, int rows, int lit, bool extras = true)
    {
        var f = new BoardFixture { Spacing = 1f };
        RenderSettings.Sky = new SkyMaterial
        {
            TopColor = new Color(0.47f, 0.66f, 0.9f),
            HorizonColor = new Color(1f, 0.86f, 0.72f),
            BottomColor = new Color(0.96f, 0.8f, 0.66f),
        };
        RenderSettings.AmbientLight = new Color(0.5f, 0.47f, 0.48f);

        // The longer side sets the scale for camera, table, picture and confetti: an 8 × 6 board
        // gives 8.
        var extent = Math.Max(columns, rows) * f.Spacing;
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        // The line from here to the origin falls at atan(1.05 / 0.78), about 53.4 degrees, so the
        // 54-degree pitch looks nearly at the board's centre for every extent. Change the two
        // factors and the angle together.
        camObj.Transform.Position = new Vector3(0, extent * 1.05f, -extent * 0.78f);
        camObj.Transform.LocalEulerAngles = new Vector3(54, 0, 0);
        f.Camera = camObj.AddComponent<Camera>();
        f.Camera.FieldOfView = 50;

        var sun = new SceneObject("Key Light");
        sun.Transform.LocalEulerAngles = new Vector3(55, 25, 0);
        sun.AddComponent<Light>().Intensity = 0.85f;

        // With boxes centred on their position, the table top lies at y = 0 and the board spans 0
        // to 0.3, which is why the sockets sit at 0.3.
        Solid("Table", MeshFactory.Box(new Vector3(extent * 4f, 1f, extent * 1.6f)), new Vector3(0, -0.5f, extent * 0.1f), new Color(0.93f, 0.78f, 0.6f), 0.15f, WoodTexture());

        // The extra 0.8 leaves a rim of 0.4 on each side of the grid: 8 columns give a width of
        // 8.8.
        f.Board = Solid("Board", MeshFactory.Box(new Vector3(columns * f.Spacing + 0.8f, 0.3f, rows * f.Spacing + 0.8f)), new Vector3(0, 0.15f, 0), new Color(0.17f, 0.16f, 0.2f), 0.35f);

        var ringMesh = MeshFactory.Ring(0.3f, 0.42f, 0.14f);
        var ringMaterial = new Material("Socket") { MainColor = new Color(0.08f, 0.08f, 0.1f), Glossiness = 0.5f };
        // One material per colour, shared by the LEDs of that colour; WithAlpha keeps them opaque
        // whatever the scaling does to alpha.
        var ledMaterials = LedColors.Select(c => new Material("Led") { MainColor = (c * 0.6f).WithAlpha(1f), EmissionColor = (c * 0.9f).WithAlpha(1f), Glossiness = 0.9f }).ToArray();
        var index = 0;
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++, index++)
            {
                // Centres the grid on the origin: 4 columns give x from -1.5 to 1.5. Row 0 gets
                // the largest z, farthest from the camera. Dividing by 2f keeps the half that
                // integer division would drop.
                var pos = new Vector3((c - (columns - 1) / 2f) * f.Spacing, 0.3f, ((rows - 1) / 2f - r) * f.Spacing);
                var socket = new SceneObject($"Socket {r},{c}", f.Board.Transform);
                // Set in world space because the parent board is itself raised by 0.15.
                socket.Transform.Position = pos;
                socket.AddComponent<MeshFilter>().Mesh = ringMesh;
                socket.AddComponent<MeshRenderer>().SharedMaterial = ringMaterial;
                f.Sockets.Add(socket);
                // Row 1, column 2 gives 11 % 8 = 3. Neither 3 nor 5 shares a factor with 8, so
                // direct neighbours differ in colour and eight cells in a line show all eight.
                var colorIndex = (c * 3 + r * 5) % LedColors.Length;
                // index runs row by row, so LEDs fill from row 0; lit at 0 or below gives none,
                // and at the cell count or above leaves no numbers.
                if (index < lit)
                {
                    var led = new SceneObject("Led", socket.Transform);
                    led.Transform.LocalPosition = new Vector3(0, 0.08f, 0);
                    led.Transform.LocalScale = new Vector3(1.3f);
                    var renderer = led.AddComponent<LedRenderer>();
                    renderer.SharedMaterial = ledMaterials[colorIndex];
                    led.AddComponent<TailAnimator>();
                    f.Leds.Add(renderer);
                }
                else
                {
                    var label = new SceneObject("Number", socket.Transform);
                    label.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
                    var text = label.AddComponent<Text3D>();
                    text.Text = (colorIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                    text.FontSize = 0.42f;
                    f.Numbers.Add(text);
                }
            }
        }

        if (!extras) return f;

        // The level's picture, crisp pixel art on a card beside the board.
        var picture = new SceneObject("Picture");
        // Slightly above y = 0 so the card does not flicker against the table top.
        picture.Transform.Position = new Vector3(-(columns * f.Spacing) / 2f - extent * 0.32f, 0.02f, 0);
        picture.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        picture.Transform.LocalScale = new Vector3(extent * 0.4f);
        picture.AddComponent<MeshFilter>().Mesh = MeshFactory.Quad();
        f.Picture = picture.AddComponent<MeshRenderer>();
        f.Picture.SharedMaterial = new Material("Picture") { MainTexture = HeartTexture(), Shading = Shading.Unlit };

        var confetti = new SceneObject("Confetti");
        confetti.Transform.Position = new Vector3(columns * f.Spacing * 0.3f, 1f, 0);
        confetti.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        f.Confetti = confetti.AddComponent<ParticleSystem>();
        f.Confetti.Bursts = [new ParticleBurst(0, 160)];
        f.Confetti.StartColors = [ConfettiMagenta, new Color(1f, 0.85f, 0.1f), new Color(0.2f, 0.8f, 1f), new Color(1f, 0.4f, 0.3f)];
        // Speed, size and gravity grow with extent so the burst keeps its proportions on larger
        // boards.
        f.Confetti.MinSpeed = extent * 0.6f;
        f.Confetti.MaxSpeed = extent * 0.9f;
        f.Confetti.MinSize = extent * 0.02f;
        f.Confetti.MaxSize = extent * 0.03f;
        f.Confetti.MinLifetime = f.Confetti.MaxLifetime = 60f;
        f.Confetti.Gravity = new Vector3(0, -extent * 0.5f, 0);
        f.Confetti.Drag = 1.5f;
        f.BuildUi();
        return f;
    }

    /// <summary>A title card and a colour palette: rounded panels with soft shadows, rich text, buttons.</summary>
    private void BuildUi()
    {
        var canvasObj = SceneObject.Create<RectTransform>("Canvas");
        Canvas = canvasObj.AddComponent<Canvas>();
        Canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        Canvas.ReferenceResolution = new Vector2(1280, 720);
        Canvas.MatchWidthOrHeight = 1f;
        var root = (RectTransform)canvasObj.Transform;

        var card = Panel("Title Card", root, new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(340, 64), new Color(1f, 0.98f, 0.95f), 32);
        Title = Label("Title", card, "Level <b>3</b> · <color=#FF7A45>Heart</color>", 30, new Color(0.25f, 0.2f, 0.22f));

        var palette = Panel("Palette", root, new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(560, 92), new Color(1f, 0.98f, 0.95f), 30);
        var layout = palette.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Padding = new RectOffset(18, 18, 14, 14);
        layout.Spacing = 14;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        // Only the first six colours get a swatch. Six of 64 plus five gaps of 14 take 454 of the
        // 524 units inside the padding; a seventh would need 532.
        for (var i = 0; i < 6; i++)
        {
            var swatchObj = SceneObject.Create<RectTransform>($"Swatch {i + 1}", palette);
            ((RectTransform)swatchObj.Transform).SizeDelta = new Vector2(64, 64);
            var image = swatchObj.AddComponent<Image>();
            image.Color = LedColors[i];
            image.CornerRadius = 32;
            image.Shadow = new Shadow(new Color(0, 0, 0, 0.25f), new Vector2(0, -3), 6);
            var button = swatchObj.AddComponent<Button>();
            button.TargetGraphic = image;
            Swatches.Add(image);
            Label($"Number {i + 1}", (RectTransform)swatchObj.Transform, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 30, Color.White);
        }
    }

    private static RectTransform Panel(string name, RectTransform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius)
    {
        var obj = SceneObject.Create<RectTransform>(name, parent);
        var rt = (RectTransform)obj.Transform;
        // One point serves as anchors and pivot, so position is the offset from that edge, (0,
        // -24) being 24 units below the top, and with equal anchors SizeDelta is the full size.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.Shadow = new Shadow(new Color(0.35f, 0.2f, 0.1f, 0.3f), new Vector2(0, -6), 16);
        return rt;
    }

    private static Text Label(string name, RectTransform parent, string value, float size, Color color)
    {
        var obj = SceneObject.Create<RectTransform>(name, parent);
        var rt = (RectTransform)obj.Transform;
        // Anchors from corner to corner with zero SizeDelta stretch the text over its parent,
        // where it is then centred.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        var text = obj.AddComponent<Text>();
        text.RichText = true;
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Bold = true;
        text.Alignment = TextAnchor.MiddleCenter;
        // Lets clicks pass through the text to the button beneath.
        text.RaycastTarget = false;
        return text;
    }

    private static SceneObject Solid(string name, Mesh mesh, Vector3 position, Color color, float gloss, Texture2D? texture = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(name) { MainColor = color, Glossiness = gloss, MainTexture = texture };
        return obj;
    }

    /// <summary>Soft wood grain: wavy bands along x.</summary>
    private static Texture2D WoodTexture()
    {
        var t = new Texture2D(128, 128, "Wood") { WrapMode = TextureWrapMode.Repeat };
        for (var y = 0; y < 128; y++)
        {
            for (var x = 0; x < 128; x++)
            {
                // Both sines are mapped to 0..1, so shade stays between 0.9 and 1.01; the inner
                // sine bends the broad bands, which repeat about every 18 rows.
                var wave = MathF.Sin(y * 0.35f + MathF.Sin(x * 0.05f) * 2.2f) * 0.5f + 0.5f;
                var fine = MathF.Sin(y * 1.9f + x * 0.02f) * 0.5f + 0.5f;
                var shade = 0.9f + wave * 0.08f + fine * 0.03f;
                t.SetPixel(x, y, new Color(shade, shade * 0.97f, shade * 0.93f));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>An 8 × 8 heart in green on cream, drawn with row 0 at the bottom.</summary>
    public static Texture2D HeartTexture()
    {
        string[] rows =
        [
            "........",
            ".##..##.",
            "########",
            "########",
            ".######.",
            "..####..",
            "...##...",
            "........",
        ];
        var t = new Texture2D(8, 8, "Heart") { FilterMode = FilterMode.Point };
        // The strings are written top row first, so 7 - r flips them: the row with two bumps, r =
        // 1, lands at y = 6.
        for (var r = 0; r < 8; r++)
            for (var x = 0; x < 8; x++)
                t.SetPixel(x, 7 - r, rows[r][x] == '#' ? PictureGreen : new Color(0.99f, 0.95f, 0.86f));
        t.Apply();
        return t;
    }
}
