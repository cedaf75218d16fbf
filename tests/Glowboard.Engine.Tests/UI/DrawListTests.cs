/*
 * Checks what UIDrawList.Build returns for a scene: which canvases appear, in what order their
 * items come, and the pixel values those items carry. Each test sets up its own UiFixture, builds
 * the list from the fixture's engine and compares the result with figures worked out by hand.
 * Where the look depends on the pointer, input is queued on ui.Input first and a Host.Step
 * dispatches it, because the button's state has to change before the list is built. Rectangles are
 * measured from the bottom-left corner of the screen.
 */
using System.Numerics;
using Glowboard.Engine.Rendering;
using Glowboard.Engine.UI;

namespace Glowboard.Engine.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void CanvasesComeInSortOrderAndGraphicsBackToFront_NestedOverridesSortOnTheirOwn()
    {
        using var ui = new UiFixture();
        var top = ui.Canvas("top", 10);
        var bottom = ui.Canvas("bottom", -1);
        // Siblings a, i and b must come out in hierarchy order although i sits in a canvas of its
        // own: without OverrideSorting that canvas adds no entry and its graphics stay inline in
        // top's items.
        var a = UiFixture.Panel("a", top.Transform, 0, 0, 10, 10);
        var nested = UiFixture.Rect("nested", top.Transform, 0, 0, 10, 10).SceneObject.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortOrder = 20;
        var n = UiFixture.Panel("n", nested.Transform, 0, 0, 5, 5);
        var inline = UiFixture.Rect("inline", top.Transform, 0, 0, 10, 10).SceneObject.AddComponent<Canvas>();
        var i = UiFixture.Panel("i", inline.Transform, 0, 0, 5, 5);
        var b = UiFixture.Panel("b", top.Transform, 0, 0, 10, 10);
        var c = UiFixture.Panel("c", bottom.Transform, 0, 0, 10, 10);
        // Disabling this canvas must drop h and also hn, even though hn's canvas is itself enabled
        // and overrides sorting. An override changes the order of a subtree, not whether a
        // disabled ancestor hides it.
        var hiddenCanvas = UiFixture.Rect("off", top.Transform, 0, 0, 10, 10).SceneObject.AddComponent<Canvas>();
        UiFixture.Panel("h", hiddenCanvas.Transform, 0, 0, 5, 5);
        var hiddenNested = UiFixture.Rect("offNested", hiddenCanvas.Transform, 0, 0, 5, 5).SceneObject.AddComponent<Canvas>();
        hiddenNested.OverrideSorting = true;
        UiFixture.Panel("hn", hiddenNested.Transform, 0, 0, 5, 5);
        hiddenCanvas.Enabled = false;

        var list = UIDrawList.Build(ui.Host.Engine);

        Assert.Equal(new[] { bottom, top, nested }, list.Canvases.Select(x => x.Canvas));
        Assert.Equal(new Graphic[] { c }, list.Canvases[0].Items.Select(x => x.Graphic));
        Assert.Equal(new Graphic[] { a, i, b }, list.Canvases[1].Items.Select(x => x.Graphic));
        Assert.Equal(new Graphic[] { n }, list.Canvases[2].Items.Select(x => x.Graphic));

        // The pointer sees the same order: the nested override canvas is in front of everything.
        Assert.Equal(n, ui.Events.Raycast(new Vector2(2, 2))?.Graphic);
    }

    [Fact]
    public void ItemsCarryPixelGeometryGroupAlphaRadiusShadowAndText()
    {
        using var ui = new UiFixture(1600, 1200);
        var canvas = ui.Canvas();
        // Two pixels per canvas unit, so the 800 x 600 group fills the 1600 x 1200 screen and
        // lengths given in units double in the list.
        canvas.ScaleFactor = 2;
        var group = UiFixture.Rect("group", canvas.Transform, 0, 0, 800, 600).SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var card = UiFixture.Panel("card", group.Transform, 10, 20, 100, 50);
        card.Color = new Color(1, 0, 0, 0.8f);
        card.CornerRadius = 12;
        card.Shadow = new Shadow(new Color(0, 0, 0, 0.5f), new Vector2(0, -4), 6);
        var label = UiFixture.Rect("label", card.Transform, 0, 0, 100, 50).SceneObject.AddComponent<Text>();
        label.Value = "Hi";
        label.FontSize = 10;
        label.Alignment = TextAnchor.MiddleCenter;
        var sprite = UiFixture.Panel("pic", group.Transform, 200, 0, 200, 100);
        var texture = new Texture2D(64, 32);
        // The source rect takes the left half of a 64 x 32 texture, which is 32 x 32 pixels, so
        // the aspect to preserve is square rather than the texture's 2:1.
        sprite.Sprite = new Sprite(texture, new Rect(0, 0, 0.5f, 1));
        sprite.PreserveAspect = true;

        var items = UIDrawList.Build(ui.Host.Engine).Canvases[0].Items;

        var cardItem = items[0];
        Assert.Equal(UIDrawKind.Rectangle, cardItem.Kind);
        Assert.Equal(new Rect(20, 40, 200, 100), cardItem.ScreenRect);
        // Colour alpha times group alpha: 0.8 * 0.5 = 0.4.
        Assert.Equal(new Color(1, 0, 0, 0.4f), cardItem.Color);
        Assert.Equal(24f, cardItem.CornerRadius);
        // The shadow fades with its graphic as well as with the group: 0.5 * 0.8 * 0.5 = 0.2. Its
        // offset and blur scale like the other lengths.
        Assert.Equal(new Shadow(new Color(0, 0, 0, 0.2f), new Vector2(0, -8), 12), cardItem.Shadow);

        var textItem = items[1];
        Assert.Equal(UIDrawKind.Text, textItem.Kind);
        Assert.Equal(20f, textItem.Text!.FontSize);
        var run = Assert.Single(textItem.Text.Runs);
        Assert.Equal("Hi", run.Text);
        // Only the group's 0.5 applies here; the card's own 0.8 does not pass down to its child.
        Assert.Equal(0.5f, run.Color.A);
        // The label spans x 20 to 220 in pixels, so centred text starts half its width left of
        // 120.
        Assert.Equal(120f - run.Box.Width / 2, run.Box.X, 3);

        var spriteItem = items[2];
        Assert.Equal(UIDrawKind.Sprite, spriteItem.Kind);
        Assert.Same(texture, spriteItem.Sprite!.Texture);
        // The panel is 400 x 200 pixels at x 400. The largest square that fits is 200 wide, and
        // centring it adds (400 - 200) / 2 = 100.
        Assert.Equal(new Rect(500, 0, 200, 200), spriteItem.ScreenRect);
    }

    [Fact]
    public void AHeldButtonLooksPressedOnlyWhileThePointerIsOverIt_AndADisabledOneIsDimmed()
    {
        using var ui = new UiFixture();
        var image = UiFixture.Panel("button", ui.Canvas().Transform, 100, 100, 100, 100);
        var button = image.SceneObject.AddComponent<Button>();
        UiFixture.Panel("label", image.Transform, 0, 0, 100, 100);
        // Builds a new list on each call, so every assertion sees the button's state at that
        // moment.
        ButtonItems DrawnButton() => new(UIDrawList.Build(ui.Host.Engine).Canvases[0].Items);

        ui.Input.Press(150, 150);
        ui.Host.Step();
        var pressed = DrawnButton();
        Assert.Equal(button.PressedTint, pressed.Button.Color);
        // Pressing scales the button to 95% about its centre: 100 becomes 95, leaving 2.5 on each
        // side. The label shrinks with it because it is a child.
        Assert.Equal(new Rect(102.5f, 102.5f, 95, 95), pressed.Button.ScreenRect);
        Assert.Equal(new Rect(102.5f, 102.5f, 95, 95), pressed.Label.ScreenRect);
        Assert.Equal(Color.White, pressed.Label.Color); // only the target graphic is tinted

        ui.Input.MoveTo(400, 400);
        ui.Host.Step();
        Assert.Equal(new Rect(100, 100, 100, 100), DrawnButton().Button.ScreenRect);

        ui.Input.Release();
        ui.Host.Step();
        // No Step follows, so the disabled tint has to be picked up when the list is built.
        button.Interactable = false;
        Assert.Equal(button.DisabledTint, DrawnButton().Button.Color);
    }

    /// <summary>The button's image and the label image inside it, as drawn.</summary>
    private readonly record struct ButtonItems(List<UIDrawItem> Items)
    {
        /// <summary>
        /// Relies on a parent being drawn before its children, and on the canvas holding just these
        /// two graphics.
        /// </summary>
        public UIDrawItem Button => Items[0];
        public UIDrawItem Label => Items[1];
    }
}
