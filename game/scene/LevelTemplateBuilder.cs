/*
 * Assembles a level's object tree from its parsed definition and makes it available through
 * Resources.Load. RegisterResources installs a loader under ResourcePrefix; a load such as the one
 * in LevelLoop.StartCurrent then leads to Build, which creates the root and its LevelBehaviour
 * first and hands them to the helpers that need them. Board width and depth are worked out once in
 * Build and passed down, so picture, frame, spatula and end trigger agree on where the edges are.
 * The board is centred on the origin with its far edge at +depth / 2. Meshes are cached in static
 * fields and shared between templates.
 */
using System.Numerics;
using Game.Scripts.Basics;
using Game.Scripts.Behaviours;
using Game.Scripts.Content;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;

namespace Game.Scripts.Scene;

/// <summary>
/// Turns a level file into a level template: the root with its <see cref="LevelBehaviour"/>, the board of
/// sockets, the picture (greyscale on top, original below it where the sockets' rays read it), the indicator,
/// the inactive spatula and the end trigger.
/// </summary>
public static class LevelTemplateBuilder
{
    /// <summary>
    /// Shared with LevelLoop, which puts it in front of a level's name to load the template; both
    /// sides must use this constant or loading finds nothing.
    /// </summary>
    public const string ResourcePrefix = "Levels/Level_";

    private static readonly Color SocketColor = new(0.16f, 0.17f, 0.22f);
    private static readonly Color FrameColor = new(0.12f, 0.13f, 0.17f);
    private static readonly Color SpatulaColor = new(0.85f, 0.87f, 0.9f);
    private const float SocketMass = 0.25f;

    /// <summary>
    /// Filled on first use by the properties below and then kept. Levels share these meshes and
    /// differ only in transforms and materials, so altering a mesh's vertices would show in every
    /// level using it.
    /// </summary>
    private static Mesh? _ring;
    private static Mesh? _quad;
    private static Mesh? _cube;
    private static Mesh? _handleRod;
    private static Mesh? _handleKnob;
    private static Mesh Ring => _ring ??= MeshFactory.Ring(0.34f, 0.5f, 0.22f, 16, withFloor: true, "SocketRing");
    private static Mesh Quad => _quad ??= MeshFactory.Quad("PictureQuad");
    private static Mesh Cube => _cube ??= MeshFactory.Box(1f, "Cube");
    private static Mesh HandleRod => _handleRod ??= MeshFactory.Cylinder(0.22f, 1f, 12, name: "HandleRod");
    private static Mesh HandleKnob => _handleKnob ??= MeshFactory.Sphere(0.3f, name: "HandleKnob");

    /// <summary>Lets <c>Resources.Load("Levels/Level_" + name)</c> build the level's template from its file.</summary>
    public static void RegisterResources(LevelContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        // The lambda captures content and does the work only when a level is asked for, so
        // registering costs no file reading and a bad level file shows up at load time.
        Resources.RegisterLoader(ResourcePrefix, name => Build(content.LoadLevel(name)));
    }

    /// <summary>
    /// Expects a definition that is already parsed. LevelBehaviour is added before the parts
    /// because the indicator's trigger and the end trigger keep a reference to it.
    /// </summary>
    public static SceneObject Build(LevelDefinition level)
    {
        // Repeated here although the scene builder also calls it, so that a template can be built
        // on its own; the parts below look their layers up by name.
        LevelLayers.Ensure();
        var root = SceneObject.CreateTemplate(ResourcePrefix + level.Name);
        var levelBehaviour = root.AddComponent<LevelBehaviour>();
        // The spread makes a new collection, so later changes to the behaviour's list do not reach
        // the level definition.
        levelBehaviour._usableColors = [.. level.Colors];
        levelBehaviour._title = level.Title;
        levelBehaviour._skybox = new SkyMaterial($"Sky_{level.Name}")
        {
            TopColor = level.SkyTop,
            HorizonColor = level.SkyBottom,
            // The camera looks down, so the sky's lower half is what shows around the table.
            BottomColor = level.SkyTop,
        };

        // The longer side comes out as BoardSize and the other in proportion, which keeps sockets
        // square. With 8 columns and 6 rows the spacing is 10 / 8 = 1.25, the width 10 and the
        // depth 7.5.
        var width = level.Columns * LevelLayout.SocketSpacing(level.Columns, level.Rows);
        var depth = level.Rows * LevelLayout.SocketSpacing(level.Columns, level.Rows);

        BuildPicture(level, root, width, depth);
        levelBehaviour._board = BuildBoard(level, root, width, depth);
        levelBehaviour._ledIndicator = BuildIndicator(level, root, levelBehaviour);
        levelBehaviour._spatula = BuildSpatula(root, width, depth);
        BuildEndTrigger(root, levelBehaviour, width, depth);
        return root;
    }

    /// <summary>
    /// Both quads get the same size and centre, so a point on the greyscale picture lies straight
    /// above the same point of the original. Separate layers let a ray be limited to one of them.
    /// </summary>
    private static void BuildPicture(LevelDefinition level, SceneObject root, float width, float depth)
    {
        var pictureObject = SceneParts.Child("Picture", root);
        var picture = pictureObject.AddComponent<PictureBehaviour>();
        picture._grayscaledModel = PictureQuad("Greyscale", pictureObject, PictureTextures.Greyscale(level), width, depth, LevelLayers.PictureGreyscale);
        picture._originalModel = PictureQuad("Original", pictureObject, PictureTextures.Original(level), width, depth, LevelLayers.Picture);
        // Half a unit down hides the original under the greyscale quad yet keeps it above the
        // table top at -0.75.
        picture._originalModel.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
    }

    private static SceneObject PictureQuad(string name, SceneObject parent, Texture2D texture, float width, float depth, string layer)
    {
        var quad = SceneParts.Model(name, parent, Quad, SceneParts.Unlit($"Picture_{name}", texture));
        // The quad faces -z; pitched forward it lies flat facing up, its texture's top row at the board's far edge.
        quad.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        // Scale acts along the quad's own axes, before the pitch. Its local y ends up along the
        // world's z, which is why the board's depth goes into the y component.
        quad.Transform.LocalScale = new Vector3(width, depth, 1);
        quad.AddComponent<QuadCollider>();
        quad.Layer = LevelLayers.Layer(layer);
        return quad;
    }

    /// <summary>
    /// Frame and sockets are children of Board, which hangs under the hinge, so one rotation
    /// carries them all. Sockets are created row by row from the far left.
    /// </summary>
    private static SceneObject BuildBoard(LevelDefinition level, SceneObject root, float width, float depth)
    {
        // The board hangs from a hinge on its far edge, turned half round, so that tilting it to -90° swings
        // it up and away from the player.
        var hinge = SceneParts.Child("BoardHinge", root, new Vector3(0, 0, depth / 2));
        hinge.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var board = SceneParts.Child("Board", hinge);
        BuildFrame(board, width, depth);

        var spacing = LevelLayout.SocketSpacing(level.Columns, level.Rows);
        var ignore = LevelLayers.SocketRayIgnoreMask();
        var socketLayer = LevelLayers.Layer(LevelLayers.Socket);
        var socketMaterial = SceneParts.Lit("Socket", SocketColor, 0.5f);
        for (var row = 0; row < level.Rows; row++)
            for (var column = 0; column < level.Columns; column++)
            {
                // Names count from 1, column first: column 0, row 0 becomes Socket_1_1, the far
                // left corner.
                var socketObject = new SceneObject($"Socket_{column + 1}_{row + 1}", board.Transform);
                // Set in world space after parenting, because SocketPosition knows nothing of the
                // hinge. Assigning it as a local position would mirror the board and shift it by
                // half its depth.
                socketObject.Transform.Position = LevelLayout.SocketPosition(column, row, level.Columns, level.Rows);
                // Cancels the half turn inherited from the hinge; without it the numbers would
                // stand upside down to the player.
                socketObject.Transform.Rotation = Quaternion.Identity;
                // Everything below the socket is therefore measured in socket spacings: at a
                // spacing of 1.25, the number's height offset of 0.12 is 0.15 world units.
                socketObject.Transform.LocalScale = new Vector3(spacing);
                socketObject.Layer = socketLayer;
                socketObject.AddComponent<BoxCollider>().Size = LevelLayout.SocketColliderSize;
                socketObject.GetComponent<BoxCollider>()!.IsTrigger = true;
                var body = socketObject.AddComponent<Rigidbody>();
                // A kinematic body ignores gravity and pushes, so the sockets stay in place on the
                // board for as long as this is set; the mass below has no effect until then.
                body.IsKinematic = true;
                // Light enough that the spatula's knock visibly throws the socket up and along the sweep.
                body.Mass = SocketMass;

                var socket = socketObject.AddComponent<SocketBehaviour>();
                socket._ignoreLayer = ignore;
                socket._socketModel = SceneParts.Model("Model", socketObject, Ring, socketMaterial, new Vector3(0, -0.11f, 0));
                // Narrowed across but not in height, which leaves a gap between neighbouring rings
                // while the spacing stays the same.
                socket._socketModel.Transform.LocalScale = new Vector3(0.9f, 1f, 0.9f);
                var number = SceneParts.Child("Number", socketObject, new Vector3(0, 0.12f, 0));
                var text = number.AddComponent<Text3D>();
                text.FontSize = LevelLayout.SocketNumberHeight;
                text.Color = Color.White;
                text.Outline = true;
                socket._socketNumber = number;
                socket._ledTransform = SceneParts.Child("LedPoint", socketObject, new Vector3(0, -0.08f, 0)).Transform;
                // Only cells to which the level file gives a colour enter here; for a null result
                // both fields keep their defaults.
                if (level.ManualColorAt(column, row) is { } manual)
                {
                    socket._isManuelSet = true;
                    socket._needLedColor = manual;
                }
            }
        return board;
    }

    /// <summary>
    /// The far and near bars are longer by a rim at each end and so fill the corners; the side bars
    /// span only the depth and do not overlap them. With a depth of 7.5 the near bar's centre is at
    /// local z 7.675, which the hinge turns into world z -3.925.
    /// </summary>
    private static void BuildFrame(SceneObject board, float width, float depth)
    {
        var material = SceneParts.Lit("Frame", FrameColor, 0.4f);
        const float rim = 0.35f;
        const float height = 0.3f;
        // Positions in the hinge's frame: +z runs from the far edge toward the player, x is mirrored.
        (string Name, Vector3 Position, Vector3 Size)[] sides =
        [
            ("Far", new Vector3(0, 0, -rim / 2), new Vector3(width + 2 * rim, height, rim)),
            ("Near", new Vector3(0, 0, depth + rim / 2), new Vector3(width + 2 * rim, height, rim)),
            ("Left", new Vector3(width / 2 + rim / 2, 0, depth / 2), new Vector3(rim, height, depth)),
            ("Right", new Vector3(-width / 2 - rim / 2, 0, depth / 2), new Vector3(rim, height, depth)),
        ];
        foreach (var (name, position, size) in sides)
        {
            var side = SceneParts.Model($"Frame{name}", board, Cube, material, position);
            side.Transform.LocalScale = size;
        }
    }

    /// <summary>
    /// Splits the indicator in two: the root carries the body, the drag behaviour and the visible
    /// marker, while a child carries the trigger box and the component that links it to the level.
    /// </summary>
    private static SceneObject BuildIndicator(LevelDefinition level, SceneObject root, LevelBehaviour levelBehaviour)
    {
        var spacing = LevelLayout.SocketSpacing(level.Columns, level.Rows);
        // Parked at z = -50, far beyond the near edge, so it touches no socket and is out of view
        // until it is moved.
        var indicatorObject = SceneParts.Child("LedIndicator", root, new Vector3(0, LevelLayout.SocketHeight, -50));
        indicatorObject.Transform.LocalScale = new Vector3(spacing);
        // Moved by its body during a drag, so its trigger sweeps the whole way between two pointer positions.
        var body = indicatorObject.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var indicator = indicatorObject.AddComponent<LedIndicator>();
        indicator._indicatorDistance = level.IndicatorDistance;
        indicator._ledTransform = SceneParts.Child("LedPoint", indicatorObject, new Vector3(0, 0.9f, 0)).Transform;
        indicator._ledModel = SceneParts.Model("Marker", indicatorObject, Ring, SceneParts.Lit("Marker", Color.White));

        var trigger = SceneParts.Child("Trigger", indicatorObject);
        trigger.Layer = LevelLayers.Layer(LevelLayers.Indicator);
        var box = trigger.AddComponent<BoxCollider>();
        // The parent is scaled by the spacing, so dividing the height by it keeps the trigger
        // equally tall in world units on every board. The width is left undivided on purpose of
        // scale: it grows and shrinks with the sockets.
        box.Size = new Vector3(LevelLayout.IndicatorTriggerWidth, LevelLayout.IndicatorTriggerHeight / spacing, LevelLayout.IndicatorTriggerWidth);
        box.IsTrigger = true;
        var placing = trigger.AddComponent<IndicatorTriggerBehaviour>();
        placing._levelBehaviour = levelBehaviour;
        placing._ledIndicator = indicator;
        // Must follow the creation of all children, since it sets the layer on those present; the
        // marker and the LED point get theirs only here.
        SceneParts.SetLayerRecursive(indicatorObject, LevelLayers.Layer(LevelLayers.Indicator));
        return indicatorObject;
    }

    /// <summary>
    /// The handle parts are laid end to end along local z, so changing one length means moving the
    /// next part as well.
    /// </summary>
    private static SceneObject BuildSpatula(SceneObject root, float width, float depth)
    {
        // It waits beyond the board's far edge, facing away from the player, so its sweep target
        // (forward × −20) lies past the near edge and the sockets it knocks off fly toward the player.
        var spatula = SceneParts.Child("Spatula", root, new Vector3(0, LevelLayout.SocketHeight, depth / 2 + 1.2f));
        // Switched off before its behaviour is added, and returned that way; LevelBehaviour holds
        // the reference through _spatula.
        spatula.SetActive(false);
        spatula.AddComponent<SpatulaBehaviour>();
        var blade = SceneParts.Model("Blade", spatula, Cube, SceneParts.Lit("Spatula", SpatulaColor, 0.8f));
        // Wider than the board by 0.6 on each side, so the outermost sockets are swept too.
        blade.Transform.LocalScale = new Vector3(width + 1.2f, 0.8f, 0.25f);
        var collider = blade.AddComponent<BoxCollider>();
        collider.IsTrigger = true;
        // A wooden handle on a steel collar, lying along the sweep behind the blade (rods grow from their base).
        var collar = SceneParts.Model("Collar", spatula, HandleRod, SceneParts.Lit("SpatulaCollar", SpatulaColor * 0.75f, 0.9f), new Vector3(0, 0.2f, 0.15f));
        collar.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        // The rod mesh is 1 long and the pitch lays it along z, so y is the length: the collar
        // runs from 0.15 to 0.75, where the handle starts. The handle in turn runs 2.6 further, to
        // 3.35, where the knob sits.
        collar.Transform.LocalScale = new Vector3(0.9f, 0.6f, 0.9f);
        var wood = SceneParts.Lit("SpatulaHandle", new Color(0.55f, 0.36f, 0.2f), 0.5f);
        var handle = SceneParts.Model("Handle", spatula, HandleRod, wood, new Vector3(0, 0.2f, 0.75f));
        handle.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        handle.Transform.LocalScale = new Vector3(1f, 2.6f, 1f);
        SceneParts.Model("Knob", spatula, HandleKnob, wood, new Vector3(0, 0.2f, 3.35f));
        SceneParts.SetLayerRecursive(spatula, LevelLayers.Layer(LevelLayers.Spatula));
        return spatula;
    }

    /// <summary>
    /// Placed past the near edge, on the side toward which the spatula sweeps. The box is 1 deep
    /// and centred 1.5 out, so it covers the strip from 1 to 2 units beyond the board.
    /// </summary>
    private static void BuildEndTrigger(SceneObject root, LevelBehaviour levelBehaviour, float width, float depth)
    {
        var end = SceneParts.Child("LevelEnd", root, new Vector3(0, 0, -depth / 2 - 1.5f));
        var box = end.AddComponent<BoxCollider>();
        // Two units wider than the board on each side, and tall enough to reach from -2 to 2
        // around the sockets' height of 0.25.
        box.Size = new Vector3(width + 4f, 4f, 1f);
        box.IsTrigger = true;
        end.AddComponent<LevelEndTriggerBehaviour>()._levelBehaviour = levelBehaviour;
        end.Layer = LayerMask.NameToLayer("Ignore Raycast");
    }
}
