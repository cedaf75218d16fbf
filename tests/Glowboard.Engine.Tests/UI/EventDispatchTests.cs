/*
 * Drives scripted pointer input through the UI and checks who receives the events, in which order
 * and with what data. Calls on ui.Input only queue input; handlers run when ui.Host.Step or
 * ui.Host.Frames advances the engine, and NextFrame marks where one frame's input ends. The count
 * given to Frames therefore has to cover the queued frames. Recorder components log what reaches
 * them, while button tests count OnClick calls. Each test has its own UiFixture, and counters run
 * on through a test, so later assertions include earlier clicks.
 */
using System.Numerics;
using Glowboard.Engine.UI;

namespace Glowboard.Engine.Tests.UI;

public class EventDispatchTests
{
    [Theory]
    // back canvas order, front canvas order, which one gets the tap
    [InlineData(0, 5, "front")]
    [InlineData(5, 0, "back")]
    [InlineData(3, 3, "front")] // equal orders: the canvas later in the hierarchy is in front
    public void TapGoesToTheFrontMostCanvas(int backOrder, int frontOrder, string expected)
    {
        // The front canvas is created second, which is what settles the equal-order case. The
        // point (150, 150) lies inside both panels, so only canvas order decides.
        using var ui = new UiFixture();
        var back = UiFixture.Add<PointerRecorder>(UiFixture.Panel("back", ui.Canvas("B", backOrder).Transform, 0, 0, 800, 600));
        var front = UiFixture.Add<PointerRecorder>(UiFixture.Panel("front", ui.Canvas("F", frontOrder).Transform, 100, 100, 200, 200));

        ui.Click(150, 150);

        var (hit, missed) = expected == "front" ? (front, back) : (back, front);
        Assert.Equal(new[] { "down", "up", "click" }, hit.Events);
        Assert.Empty(missed.Events);
    }

    [Fact]
    public void WithinACanvasTheLastDrawnSiblingIsInFront_AndSiblingOrderCanChangeIt()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas().Transform;
        // The panels overlap from 100 to 300 on both axes. The first click lands in the overlap
        // and goes to second, while (50, 50) is covered by first alone.
        var first = UiFixture.Add<ClickRecorder>(UiFixture.Panel("first", canvas, 0, 0, 300, 300));
        var second = UiFixture.Add<ClickRecorder>(UiFixture.Panel("second", canvas, 100, 100, 300, 300));

        ui.Click(150, 150);
        Assert.Equal((0, 1), (first.Clicks, second.Clicks));

        ui.Click(50, 50); // only the first covers this point
        Assert.Equal((1, 1), (first.Clicks, second.Clicks));

        // Moving first to the end of the sibling list puts it in front, so the same point now
        // reaches it instead.
        first.Transform.SetAsLastSibling();
        ui.Click(150, 150);
        Assert.Equal((2, 1), (first.Clicks, second.Clicks));
    }

    [Fact]
    public void EventsBubbleToTheNearestHandlerAbove_AndStopThere()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas().Transform;
        var grand = UiFixture.Panel("grand", canvas, 0, 0, 400, 400);
        var grandRec = UiFixture.Add<PointerRecorder>(grand);
        // The parent has a handler but no graphic of its own, so the pointer cannot hit it
        // directly; the events reach it by bubbling up from the text.
        var parent = UiFixture.Rect("parent", grand.Transform, 0, 0, 400, 400);
        var parentRec = parent.SceneObject.AddComponent<PointerRecorder>();
        var label = UiFixture.Rect("label", parent, 10, 10, 100, 40).SceneObject.AddComponent<Text>();
        label.Value = "tap me";

        ui.Click(50, 30);

        Assert.Equal(new[] { "down", "up", "click" }, parentRec.Events);
        // The grandparent could handle the events too, but the nearest handler has already taken
        // them.
        Assert.Empty(grandRec.Events);
    }

    [Fact]
    public void AGraphicThatHandlesNothingBlocksWhatIsBehind_ButNotWhenItIsNoRaycastTarget()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas().Transform;
        var button = UiFixture.Panel("button", canvas, 0, 0, 200, 200).SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick += () => clicks++;
        // Invisible, as a full-screen catcher is: a clear colour still catches the pointer.
        var cover = UiFixture.Panel("cover", canvas, 0, 0, 800, 600);
        cover.Color = Color.Clear;

        ui.Click(100, 100);
        Assert.Equal(0, clicks);

        // With the cover out of raycasting, the same click reaches the button. The cover stays
        // active and in place, so only this flag makes the difference.
        cover.RaycastTarget = false;
        ui.Click(100, 100);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ClickOnlyWhenReleasedOverTheObjectThatTookThePress()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas().Transform;
        var a = UiFixture.Add<PointerRecorder>(UiFixture.Panel("a", canvas, 0, 0, 100, 100));
        var b = UiFixture.Add<PointerRecorder>(UiFixture.Panel("b", canvas, 300, 0, 100, 100));

        // Press on A, release on B: A lets go, nobody is clicked, B sees nothing of the press.
        ui.Input.Press(50, 50);
        ui.Host.Step();
        // The move to (350, 50) and the release share one frame, yet the drag still begins: 300
        // pixels is far beyond the threshold, and begin and drag are sent before up.
        ui.Input.Release(new Vector2(350, 50));
        ui.Host.Step();
        // Up and end go to the object that took the press, not to the one under the pointer. The
        // click is missing because the release was over b.
        Assert.Equal(new[] { "down", "begin", "drag", "up", "end" }, a.Events);
        Assert.Empty(b.Events);

        // Leaving and coming back before the release still clicks.
        a.Events.Clear();
        // Four frames: press on a, out over b, back to a, release. The click depends on where the
        // pointer is at release, not on the path it took.
        ui.Input.Press(50, 50).NextFrame().MoveTo(350, 50).NextFrame().MoveTo(55, 50).NextFrame().Release();
        ui.Host.Frames(4);
        // A drag does not cancel the click when the same object handles both. End comes last,
        // after the click.
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "up", "click", "end" }, a.Events);
    }

    [Fact]
    public void APressAndReleaseInsideOneFrameIsStillAClick()
    {
        using var ui = new UiFixture();
        var button = UiFixture.Panel("b", ui.Canvas().Transform, 0, 0, 100, 100).SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick += () => clicks++;

        // Both edges arrive in a single Step, so dispatch has to process press and release in
        // turn; looking only at the pointer's state at the end of the frame would miss the tap.
        ui.Input.Tap(new Vector2(40, 40));
        ui.Host.Step();

        Assert.Equal(1, clicks);
        Assert.False(button.IsHeld);
    }

    /// <summary>
    /// The cases fit a threshold of 10 pixels at 96 dpi that grows with density, giving 20 at 192
    /// dpi, and never drops below 10. Reaching it exactly is enough to begin a drag.
    /// </summary>
    [Theory]
    [InlineData(96f, 9.9f, false)]
    [InlineData(96f, 10f, true)]
    [InlineData(192f, 19f, false)]
    [InlineData(192f, 20f, true)]
    [InlineData(48f, 10f, true)] // low densities keep the 10 px floor
    public void DragBeginsOnlyPastTheThreshold(float dpi, float distance, bool begins)
    {
        using var ui = new UiFixture();
        ui.Host.Engine.Screen.SetWindowSize(800, 600, dpi);
        var rec = UiFixture.Add<PointerRecorder>(UiFixture.Panel("p", ui.Canvas().Transform, 0, 0, 800, 600));

        // A 3-4-5 diagonal, so the distance is measured, not one axis.
        var d = distance / 10f;
        // The offset (6d, 8d) has length 10d, which equals distance. For 20 pixels d is 2 and the
        // move is (12, 16): neither axis reaches 20, so a per-axis check would fail this case.
        ui.Input.Press(100, 100).NextFrame().MoveTo(100 + 6 * d, 100 + 8 * d).NextFrame().Release();
        ui.Host.Frames(3);

        // Below the threshold no drag event is sent at all. The click comes in both cases, since
        // the pointer never leaves the panel.
        var expected = begins ? new[] { "down", "begin", "drag", "up", "click", "end" } : new[] { "down", "up", "click" };
        Assert.Equal(expected, rec.Events);
    }

    [Fact]
    public void EventDataCarriesPositionDeltaAndPressPositionInBottomLeftPixels()
    {
        using var ui = new UiFixture();
        var rec = UiFixture.Add<PointerRecorder>(UiFixture.Panel("p", ui.Canvas().Transform, 0, 0, 800, 600));

        // The first move covers about 36 pixels, so begin and the first drag fall in the same
        // frame.
        ui.Input.Press(100, 100).NextFrame().MoveTo(130, 120).NextFrame().MoveTo(160, 100).NextFrame().Release();
        ui.Host.Frames(4);

        Assert.Equal(new[] { "down", "begin", "drag", "drag", "up", "click", "end" }, rec.Events);
        // Data runs parallel to Events, so index 0 is down, 1 is begin and 3 is the second drag.
        Assert.Equal((new Vector2(100, 100), Vector2.Zero, new Vector2(100, 100)), rec.Data[0]);
        Assert.Equal((new Vector2(130, 120), new Vector2(30, 20), new Vector2(100, 100)), rec.Data[1]);
        // Delta is the step since the previous frame, not since the press: from (130, 120) to
        // (160, 100) is (30, -20). The press position stays at (100, 100) throughout.
        Assert.Equal((new Vector2(160, 100), new Vector2(30, -20), new Vector2(100, 100)), rec.Data[3]);
    }

    [Fact]
    public void ADragTakenByAParentReleasesTheButton_AndCancelsItsClick()
    {
        using var ui = new UiFixture();
        var list = UiFixture.Panel("list", ui.Canvas().Transform, 0, 0, 400, 400);
        var drags = UiFixture.Add<DragRecorder>(list);
        var button = UiFixture.Panel("button", list.Transform, 10, 10, 100, 100).SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick += () => clicks++;

        // The pointer moves 40 pixels but stays inside the button, so the button loses its hold
        // because of the drag and not because the pointer left it. The button takes no drags, and
        // the drag bubbles up to the list.
        ui.Input.Press(50, 50).NextFrame().MoveTo(50, 90);
        ui.Host.Frames(2);
        Assert.False(button.IsHeld);

        // Releasing over the button again must not bring the click back; once an ancestor has
        // taken the drag, the press is spent.
        ui.Input.MoveTo(50, 50).NextFrame().Release();
        ui.Host.Frames(2);
        Assert.Equal(0, clicks);
        Assert.Equal(new[] { "begin", "drag", "drag", "end" }, drags.Events);
    }

    [Fact]
    public void ButtonClicksOnlyWhileInteractable_HereAndInEveryGroupAbove()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas().Transform;
        var group = UiFixture.Rect("group", canvas, 0, 0, 400, 400).SceneObject.AddComponent<CanvasGroup>();
        var button = UiFixture.Panel("button", group.Transform, 0, 0, 100, 100).SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick += () => clicks++;

        button.Interactable = false;
        ui.Click(50, 50);
        Assert.Equal(0, clicks);

        // The button is enabled again before the group is switched off, so the next missed click
        // can only come from the group.
        button.Interactable = true;
        group.Interactable = false;
        ui.Click(50, 50);
        Assert.Equal(0, clicks);

        group.Interactable = true;
        ui.Click(50, 50);
        Assert.Equal(1, clicks);

        // An inactive button gets no click either, so the count stays at 1.
        button.SceneObject.SetActive(false);
        ui.Click(50, 50);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ACanvasGroupThatDoesNotBlockRaycastsLetsThePointerThrough()
    {
        using var ui = new UiFixture();
        // Both panels fill the screen, and the overlay's order of 10 puts the popup in front. It
        // takes the click until its group stops blocking.
        var back = UiFixture.Add<ClickRecorder>(UiFixture.Panel("back", ui.Canvas("B", 0).Transform, 0, 0, 800, 600));
        var overlay = ui.Canvas("O", 10);
        var group = overlay.SceneObject.AddComponent<CanvasGroup>();
        var popup = UiFixture.Panel("popup", overlay.Transform, 0, 0, 800, 600);
        var popupClicks = UiFixture.Add<ClickRecorder>(popup);

        ui.Click(10, 10);
        Assert.Equal((0, 1), (back.Clicks, popupClicks.Clicks));
        Assert.True(ui.Events.IsPointerOverUI());

        // The group sits on the canvas object, so its setting reaches the popup below it and the
        // click falls through to the back canvas.
        group.BlocksRaycasts = false;
        ui.Click(10, 10);
        Assert.Equal((1, 1), (back.Clicks, popupClicks.Clicks));

        // A group further down that ignores its parents restores blocking for its own subtree.
        var inner = popup.SceneObject.AddComponent<CanvasGroup>();
        // BlocksRaycasts is left untouched on the inner group. Ignoring the parents is enough to
        // cut off the outer false, and the popup catches the pointer again.
        inner.IgnoreParentGroups = true;
        ui.Click(10, 10);
        Assert.Equal((1, 2), (back.Clicks, popupClicks.Clicks));
    }

    [Fact]
    public void NothingUnderThePointerMeansNoEventsAndNotOverUI()
    {
        using var ui = new UiFixture();
        var rec = UiFixture.Add<PointerRecorder>(UiFixture.Panel("p", ui.Canvas().Transform, 0, 0, 100, 100));

        ui.Click(500, 500);

        Assert.Empty(rec.Events);
        Assert.False(ui.Events.IsPointerOverUI());
    }

    [Fact]
    public void AHandlerThatThrowsIsLoggedAndTheFrameGoesOn()
    {
        using var ui = new UiFixture();
        var button = UiFixture.Panel("b", ui.Canvas().Transform, 0, 0, 100, 100).SceneObject.AddComponent<Button>();
        button.OnClick += () => throw new InvalidOperationException("boom");
        var later = 0;
        // Subscribed after the handler that throws. A plain multicast call would stop at the
        // exception, so later reaching 1 shows that the remaining handlers still run.
        button.OnClick += () => later++;
        var lines = new List<string>();
        void Capture(LogEntry entry) => lines.Add(entry.Message);
        Log.Written += Capture;
        try
        {
            ui.Click(50, 50);
        }
        finally { Log.Written -= Capture; }

        Assert.Contains(lines, l => l.Contains("boom", StringComparison.Ordinal));
        Assert.Equal(1, later);
    }

    /// <summary>
    /// Puts pointer events and updates in one list, tagged with the frame number, so that both
    /// their order and their frame can be compared.
    /// </summary>
    private sealed class FrameOrderRecorder : Behaviour, IPointerDownHandler
    {
        public List<string> Calls { get; } = new();
        public void OnPointerDown(PointerEventData eventData) => Calls.Add($"down@{Glowboard.Engine.Time.FrameCount}");
        protected internal override void Update() => Calls.Add($"update@{Glowboard.Engine.Time.FrameCount}");
    }

    [Fact]
    public void PointerEventsArriveInTheInputPhase_BeforeThatFramesUpdate()
    {
        using var ui = new UiFixture();
        var rec = UiFixture.Add<FrameOrderRecorder>(UiFixture.Panel("p", ui.Canvas().Transform, 0, 0, 100, 100));
        // Runs one frame without input, then its entries are cleared. The expected number 2
        // depends on exactly one Step coming before the press.
        ui.Host.Step();
        rec.Calls.Clear();

        ui.Input.Press(10, 10);
        ui.Host.Step();

        Assert.Equal(new[] { "down@2", "update@2" }, rec.Calls);
    }
}
