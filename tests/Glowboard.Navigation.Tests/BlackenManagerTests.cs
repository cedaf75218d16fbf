/*
 * Follows the one dim object as popups and overlays come and go, and the HUD elements that are
 * lifted above it. The dim moves under the root of whatever is on top, as its first child, and a
 * lifted element becomes a child of the dim until it is put back under the HUD. The tests
 * therefore assert mostly on parents and sibling indexes, and the last on screen rectangles, which
 * must survive the moves.
 */
using System.Numerics;
using Glowboard.Engine;
using Glowboard.Engine.UI;
using Glowboard.Navigation.Tests.Fixtures;
using ZantoNavigation.Models;

namespace Glowboard.Navigation.Tests;

public class BlackenManagerTests
{
    /// <summary>
    /// Index 0 matters as much as the parent: it places the dim before its siblings, and so behind
    /// the popup or overlay under the same root.
    /// </summary>
    private static void AssertFirstChildOf(SceneObject child, SceneObject parent)
    {
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal(0, child.Transform.SiblingIndex);
    }

    /// <summary>
    /// Thirty frames pass first so that the overlay is open before it is closed; the wait then
    /// covers its closing, after which the dim has found its next place.
    /// </summary>
    private static void CloseOverlayOnceOpen(NavScene scene)
    {
        scene.Frames(30);
        scene.Overlays.Close();
        scene.Until(() => scene.Overlays.ActiveView is null, "the overlay to close");
    }

    [Fact]
    public void The_dim_lies_behind_a_popup_and_lifts_the_first_element_listed_for_it()
    {
        using var scene = new NavScene().Started();

        scene.Popups.Register("A");
        scene.UntilPopupShown("A");

        Assert.True(scene.Dim.ActiveSelf);
        AssertFirstChildOf(scene.Dim, scene.PopupRoot);
        // For A only the coins are lifted, so the gems serve as the control that stays in the HUD.
        Assert.Same(scene.Dim.Transform, scene.Coins.Transform.Parent);
        Assert.Same(scene.Hud.Transform, scene.Gems.Transform.Parent);

        scene.Frames(30);
        scene.Popups.Close();
        scene.Until(() => scene.Popups.ActiveView is null, "A to close");
        // Every element the pass does not raise is put back as its parent's first child, in list order.
        Assert.Same(scene.Hud.Transform, scene.Coins.Transform.Parent);
        AssertFirstChildOf(scene.Gems, scene.Hud);
        // Coins go back first and take index 0; gems then take index 0 and push the coins to 1.
        Assert.Equal(1, scene.Coins.Transform.SiblingIndex);
        // With A gone the dim still stays, and it is hidden only by the time all popups are
        // reported closed.
        Assert.True(scene.Dim.ActiveSelf);

        scene.Until(() => scene.Events.Contains("all popups closed"), "all popups closed");
        Assert.False(scene.Dim.ActiveSelf);
    }

    [Fact]
    public void The_dim_stays_between_two_popups()
    {
        using var scene = new NavScene().Started();
        scene.Popups.Register("B");
        scene.Popups.Register("C", NavigationType.Queue);
        scene.UntilPopupShown("B");

        // The &= below latches: a single frame with the dim off turns this false for good, so a
        // flicker between B and C cannot go unnoticed.
        var dimSeen = true;
        scene.Frames(30);
        scene.Popups.Close();
        while (scene.Popups.ActiveView?.ContentType != "C")
        {
            scene.Step();
            dimSeen &= scene.Dim.ActiveSelf;
        }
        Assert.True(dimSeen);
        AssertFirstChildOf(scene.Dim, scene.PopupRoot);
    }

    [Fact]
    public void An_overlay_over_a_popup_takes_the_dim_and_only_its_own_elements_rise()
    {
        using var scene = new NavScene().Started();
        scene.Popups.Register("A");
        scene.UntilPopupShown("A");

        scene.Overlays.Open(NavScene.NoInternet);

        AssertFirstChildOf(scene.Dim, scene.OverlayRoot);
        // NoInternet lists the gems and not the coins, so the coins A had lifted return to the HUD
        // and the gems rise in their place.
        AssertFirstChildOf(scene.Coins, scene.Hud);
        Assert.Same(scene.Dim.Transform, scene.Gems.Transform.Parent);

        CloseOverlayOnceOpen(scene);

        Assert.True(scene.Dim.ActiveSelf);
        AssertFirstChildOf(scene.Dim, scene.PopupRoot);
        // Closing the overlay restores the state for the popup beneath it, including the coins
        // lifted for A.
        Assert.Same(scene.Dim.Transform, scene.Coins.Transform.Parent);
    }

    [Fact]
    public void An_overlay_alone_shows_the_dim_under_the_overlay_root_and_takes_it_away()
    {
        using var scene = new NavScene().Started();

        scene.Overlays.Open(NavScene.Consent);
        Assert.True(scene.Dim.ActiveSelf);
        AssertFirstChildOf(scene.Dim, scene.OverlayRoot);
        // Nothing is lifted for Consent, so the coins stay under the HUD although the dim is
        // showing.
        Assert.Same(scene.Hud.Transform, scene.Coins.Transform.Parent);

        CloseOverlayOnceOpen(scene);
        Assert.False(scene.Dim.ActiveSelf);
    }

    [Fact]
    public void A_raised_element_keeps_its_place_on_screen_and_the_dim_fills_its_new_root()
    {
        using var scene = new NavScene().Started();
        var hud = (RectTransform)scene.Hud.Transform;
        // The HUD is anchored to a corner and offset, so coins that merely kept their anchored
        // position under the dim would land somewhere else on screen.
        hud.AnchorMin = hud.AnchorMax = new Vector2(0, 1);
        hud.SizeDelta = new Vector2(300, 80);
        hud.AnchoredPosition = new Vector2(160, -50);
        var coins = (RectTransform)scene.Coins.Transform;
        coins.SizeDelta = new Vector2(120, 40);
        coins.AnchoredPosition = new Vector2(30, 5);
        foreach (var root in new[] { scene.PopupRoot, scene.OverlayRoot })
        {
            var rt = (RectTransform)root.Transform;
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.SizeDelta = Vector2.Zero;
        }
        // The overlay root is inset and shifted, so a dim that kept its old rectangle would not fill it.
        ((RectTransform)scene.OverlayRoot.Transform).SizeDelta = new Vector2(-40, -40);
        ((RectTransform)scene.OverlayRoot.Transform).AnchoredPosition = new Vector2(30, 10);
        var dim = (RectTransform)scene.Dim.Transform;
        dim.AnchorMin = Vector2.Zero;
        dim.AnchorMax = Vector2.One;
        dim.SizeDelta = Vector2.Zero;
        scene.Step();
        // The reference is taken after a step and before any popup lifts the coins, so both later
        // rectangles are compared with the untouched layout.
        var before = coins.ScreenRect;

        scene.Popups.Register("A");
        scene.UntilPopupShown("A");
        Assert.Same(scene.Dim.Transform, coins.Parent);
        AssertSameRect(before, coins.ScreenRect);

        // This one call tests both directions: the coins go back to the HUD, and the dim moves
        // from the full popup root to the overlay root, which is 40 smaller each way.
        scene.Overlays.Open(NavScene.Consent);
        Assert.Same(scene.Hud.Transform, coins.Parent);
        AssertSameRect(before, coins.ScreenRect);
        AssertSameRect(((RectTransform)scene.OverlayRoot.Transform).ScreenRect, dim.ScreenRect);
    }

    /// <summary>
    /// Edges are compared to three decimals because converting positions between parents can leave
    /// small floating point differences.
    /// </summary>
    private static void AssertSameRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.Min.X, actual.Min.X, 3);
        Assert.Equal(expected.Min.Y, actual.Min.Y, 3);
        Assert.Equal(expected.Max.X, actual.Max.X, 3);
        Assert.Equal(expected.Max.Y, actual.Max.Y, 3);
    }
}
