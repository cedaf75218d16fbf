/*
 * Builds the console's scene objects in code and hands them to the DebugConsole component. Build
 * works down the panel with a running offset, Row makes one option line, and Line positions the
 * rows as well as the title, key hint and message. Build fills the component's internal fields and
 * leaves the panel hidden; from then on DebugConsole shows the panel and rewrites its texts and
 * colours.
 */
using System.Numerics;
using Game.Scripts.Scene;
using Glowboard.Engine;
using Glowboard.Engine.UI;

namespace Game.Scripts.Views.Debug;

/// <summary>Places the debug console on the top-most canvas: a backdrop that takes the pointer, and the panel with its lines.</summary>
public static class DebugConsoleBuilder
{
    public const int CanvasSortOrder = 1000;
    public const int RowCount = 9;
    public const string Title = "Debug console";

    public static readonly Color DoneColor = new(0.55f, 0.92f, 0.6f);
    public static readonly Color RefusedColor = new(1f, 0.55f, 0.45f);

    private const float RowHeight = 34f;
    private const float Margin = 24f;
    private static readonly Color PanelColor = new(0.07f, 0.08f, 0.12f, 1f);
    private static readonly Color TextColor = new(0.92f, 0.93f, 0.96f);
    private static readonly Color DimText = new(0.62f, 0.65f, 0.74f);

    public static DebugConsole Build()
    {
        var canvas = UiParts.Canvas("DebugConsoleCanvas", CanvasSortOrder);
        // The component sits on the canvas and not on the panel that gets hidden, so its Update
        // can still watch for the toggle key while the console is closed.
        var console = canvas.AddComponent<DebugConsole>();

        var panel = UiParts.Fill("Console", canvas);
        // Everything under the console is out of reach while it is open.
        UiParts.Paint(UiParts.Fill("Backdrop", panel), new Color(0, 0, 0, 0.35f), blocksPointer: true);

        // Two margins and twelve row heights, 48 + 408 = 456: nine option rows, and three more for
        // the title, the message and the gaps. The message line ends 418.4 below the box's top, so
        // it fits.
        var height = Margin * 2 + RowHeight * (RowCount + 3);
        var box = UiParts.Rect("Box", panel, new Vector2(0.5f, 1f), new Vector2(1100, height), new Vector2(0, -Margin));
        UiParts.Paint(box, PanelColor, cornerRadius: 14, new Shadow(new Color(0, 0, 0, 0.4f), new Vector2(0, -6), 16f), blocksPointer: true);

        var top = -Margin;
        var title = UiParts.Label(Line("Title", box, top), Title, 24, TextColor, TextAnchor.MiddleLeft);
        UiParts.Label(Line("Keys", box, top), "Up/Down choose   Enter apply   ` close", 18, DimText, TextAnchor.MiddleRight, bold: false);
        top -= RowHeight * 1.3f;
        for (var i = 0; i < RowCount; i++)
        {
            // Rows are added top to bottom because DebugConsole.Draw gives row i the option at its
            // first shown index plus i.
            console._rows.Add(Row(box, i, top));
            top -= RowHeight;
        }
        var message = UiParts.Label(Line("Message", box, top - RowHeight * 0.3f), "", 20, DoneColor, TextAnchor.MiddleLeft, bold: false);

        console._panel = panel;
        console._title = title;
        console._message = message;
        panel.SetActive(false);
        return console;
    }

    private static DebugConsoleRow Row(SceneObject box, int index, float top)
    {
        var line = Line($"Row{index}", box, top);
        var row = line.AddComponent<DebugConsoleRow>();
        row._highlight = UiParts.Paint(UiParts.Fill("Highlight", line), new Color(1f, 1f, 1f, 0.09f), cornerRadius: 6);
        row._highlight.Enabled = false;
        var name = UiParts.Rect("Name", line, new Vector2(0, 0.5f), new Vector2(320, RowHeight), new Vector2(10, 0));
        row._name = UiParts.Label(name, "", 21, TextColor, TextAnchor.MiddleLeft);
        var value = UiParts.Rect("Value", line, new Vector2(0, 0.5f), new Vector2(700, RowHeight), new Vector2(340, 0));
        row._value = UiParts.Label(value, "", 21, DimText, TextAnchor.MiddleLeft, bold: false);
        return row;
    }

    /// <summary>A full-width line of the panel whose top edge is <paramref name="top"/> below the panel's top.</summary>
    private static SceneObject Line(string name, SceneObject box, float top)
    {
        var line = SceneObject.Create<RectTransform>(name, box.Transform);
        var rect = (RectTransform)line.Transform;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        // The anchors span the box, so this width is relative to it: 1100 - 48 = 1052, which the
        // centred pivot sets 24 in from each side.
        rect.SizeDelta = new Vector2(-Margin * 2, RowHeight);
        rect.AnchoredPosition = new Vector2(0, top);
        return line;
    }
}
