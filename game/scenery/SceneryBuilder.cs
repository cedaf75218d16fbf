/*
 * Builds the alternative tables, hand marker and drawn cursor in code and wires them to the
 * components that show them. Build makes the tables first and hands them to a
 * BackgroundController, then puts the hand, the CreativeController and the cursor on one canvas,
 * and returns the main pieces. All of these visuals start hidden: key presses bring up the tables
 * and the hand, a debug console toggle the cursor.
 */
using System.Numerics;
using Game.Scripts.Basics;
using Game.Scripts.Controllers;
using Game.Scripts.Debugging;
using Game.Scripts.Scene;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;
using Glowboard.Engine.UI;

namespace Game.Scripts.Scenery;

/// <summary>
/// Places the scenery and the footage tools: three alternative tables beside the scene's own (smaller than the
/// view, so the sky shows around them), the skies, the hand marker and the fake cursor, with the keyboard
/// controller that switches them. The fake cursor is switched on from the debug console.
/// </summary>
public static class SceneryBuilder
{
    public const int CanvasSortOrder = 900;
    public const string DefaultTableName = "Table";

    /// <summary>Builds the scenery beside the scene's table (found by name; may be absent).</summary>
    public static SceneryParts Build()
    {
        var defaultTable = GameEngine.Current.World.Find(DefaultTableName);
        var backgrounds = new SceneObject("Backgrounds");
        var tables = new List<SceneObject>
        {
            Table("WalnutTable", backgrounds, BackgroundTextures.Walnut(), new Vector3(21f, 0.4f, 13.8f), 0f),
            Table("BirchTable", backgrounds, BackgroundTextures.BirchPlanks(), new Vector3(17f, 0.4f, 12.4f), 0f),
            Table("SlateTable", backgrounds, BackgroundTextures.Slate(), new Vector3(15f, 0.4f, 11.6f), 6f),
        };
        var switcher = backgrounds.AddComponent<BackgroundController>();
        // List order is the cycling order: walnut, birch, slate, then none. All three start
        // inactive, which matches the controller's starting index of −1.
        switcher._woodenBackgroundList.AddRange(tables);
        switcher._defaultBackground = defaultTable;

        var canvas = UiParts.Canvas("CreativeCanvas", CanvasSortOrder);
        // The pivot is the fingertip, so PointerFollower puts that point, not the picture's
        // centre, on the mouse.
        var hand = UiParts.Rect("HandIndicator", canvas, Vector2.Zero, new Vector2(96, 96), Vector2.Zero, PointerArt.HandFingertip);
        Picture(hand, PointerArt.Hand);
        hand.AddComponent<PointerFollower>();
        hand.SetActive(false);

        // Sits on the canvas, not on the hand, so its Update still runs to show the hand again
        // after hiding it.
        var creative = canvas.AddComponent<CreativeController>();
        creative._skyboxList.AddRange(Skies.Build());
        creative._handIndicator = hand;

        var cursor = BuildFakeCursor(canvas);
        DebugConsoleService.AddOption(new DebugToggleOption("Fake cursor (K, L, Space)", () => cursor.Enabled, on => cursor.Enabled = on));
        return new SceneryParts(switcher, creative, cursor, hand);
    }

    private static SceneObject Table(string name, SceneObject parent, Texture2D top, Vector3 size, float yaw)
    {
        // A hair above the scene's table, which it hides while shown.
        var table = new SceneObject(name, parent.Transform);
        // Puts the top face 0.01 above TableHeight whatever the thickness: a 0.4 thick box has its
        // centre at TableHeight − 0.19.
        table.Transform.Position = new Vector3(0, LevelLayout.TableHeight + 0.01f - size.Y / 2, -LevelLayout.CameraBackOffset);
        table.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        table.Transform.LocalScale = size;
        table.AddComponent<MeshFilter>().Mesh = MeshFactory.Box(1f, name);
        table.AddComponent<MeshRenderer>().SharedMaterial = new Material(name) { MainTexture = top, Glossiness = 0.15f };
        table.SetActive(false);
        return table;
    }

    private static FakeCursor BuildFakeCursor(SceneObject canvas)
    {
        // Kept inactive while it is wired, because FakeCursor's OnEnable hides the system cursor
        // and needs the images in place. Disabling the component before activating the holder
        // leaves the system cursor alone until the console toggle.
        var holder = UiParts.Rect("FakeCursor", canvas, Vector2.Zero, Vector2.Zero);
        holder.SetActive(false);
        var images = new[]
        {
            CursorImage("Arrow", holder, PointerArt.Arrow, PointerArt.ArrowTip, 48),
            CursorImage("Hand", holder, PointerArt.Hand, PointerArt.HandFingertip, 64),
            CursorImage("Ring", holder, PointerArt.Ring, new Vector2(0.5f, 0.5f), 56),
        };
        var cursor = holder.AddComponent<FakeCursor>();
        cursor._cursors = images;
        cursor.Enabled = false;
        holder.SetActive(true);
        return cursor;
    }

    private static SceneObject CursorImage(string name, SceneObject holder, Texture2D texture, Vector2 tip, float size)
    {
        // The pivot is the picture's hot spot, so it lands on the holder, which follows the mouse.
        // For the 48-unit arrow that is 9.6 from the left and 45.6 from the bottom.
        var image = UiParts.Rect(name, holder, UiParts.Center, new Vector2(size, size), Vector2.Zero, tip);
        Picture(image, texture);
        image.SetActive(false);
        return image;
    }

    /// <summary>
    /// White leaves the texture's own colours unchanged, and Paint's default keeps the picture from
    /// blocking clicks.
    /// </summary>
    private static void Picture(SceneObject obj, Texture2D texture) =>
        UiParts.Paint(obj, Color.White).Sprite = new Sprite(texture);
}
