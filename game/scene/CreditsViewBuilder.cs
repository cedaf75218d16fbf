/*
 * Builds the credits card once under the object it is given and returns its view with the text
 * label and Back button already assigned. The label starts empty and the card inactive, so nothing
 * shows until the card is activated.
 */
using System.Numerics;
using Game.Scripts.Views.Settings;
using Glowboard.Engine;
using Glowboard.Engine.UI;
using static Game.Scripts.Scene.UiParts;

namespace Game.Scripts.Scene;

/// <summary>Lays out the credits as a card over the card it is opened from, hidden until shown.</summary>
internal static class CreditsViewBuilder
{
    private static readonly Color Ink = new(0.15f, 0.16f, 0.24f);
    private static readonly Color Body = new(0.3f, 0.32f, 0.42f);
    private static readonly Color Muted = new(0.42f, 0.44f, 0.54f);

    public static CreditsView Build(SceneObject over)
    {
        var card = Fill("Credits", over);
        Paint(card, Color.White, 40, blocksPointer: true);
        Label(Rect("Title", card, new Vector2(0.5f, 1f), new Vector2(500, 64), new Vector2(0, -26)), "Credits", 42, Ink);
        var text = Label(Rect("Text", card, Center, new Vector2(-70, -200), new Vector2(0, -4)), "", 19, Body, TextAnchor.UpperLeft, bold: false);
        var rect = (RectTransform)text.Transform;
        // Stretches the label across the card, which turns the negative size given above into a
        // margin: 70 units narrower and 200 shorter than the card, leaving room for the title and
        // the Back button.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        text.WordWrap = true;
        text.LineSpacing = 1.1f;
        var view = card.AddComponent<CreditsView>();
        view._text = text;
        view._backButton = UiParts.Button("BackButton", card, "Back", Muted, new Vector2(0.5f, 0f), new Vector2(220, 64), new Vector2(0, 50));
        card.SetActive(false);
        return view;
    }
}
