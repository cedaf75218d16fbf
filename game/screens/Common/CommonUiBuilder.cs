/*
 * Builds the update, no-internet, loading and consent screens from the CommonUiLayout helpers.
 * Place runs one Build method per screen; each starts from an inactive view, fills it, adds the
 * view component and returns it with the buttons callers need. Place then registers each component
 * under its content type, the key by which the managers are later asked to open it, and makes sure
 * a dimming layer exists. The notice is an object of its own that asks the overlay manager for the
 * no-internet screen.
 */
using System.Numerics;
using Game.Scripts.Audio;
using Glowboard.Engine;
using Glowboard.Engine.UI;
using ZantoGM;
using ZantoNavigation;
using ZantoNavigation.Models;
using static Game.Scripts.Views.Common.CommonUiLayout;

namespace Game.Scripts.Views.Common;

/// <summary>
/// Places the common screens as the scene editor would: each an inactive view under its manager's object, defined under
/// its common content type in the manager's "Default" definitions, plus the component that decides when the game shows
/// the no-internet notice.
/// </summary>
public static class CommonUiBuilder
{
    public const string UpdateTitle = "Update required";
    public const string UpdateBody = "A new version of Glowboard is out. Update now to keep playing.";
    public const string NoInternetTitle = "No internet connection";
    public const string NoInternetBody = "Check your connection. This closes by itself as soon as you are back online.";
    public const string PlayOfflineLabel = "Play offline";
    public const string LoadingLabel = "Loading";

    private static readonly Color GlowColor = new(0.62f, 0.95f, 0.76f);
    private static readonly Color DimColor = new(0.03f, 0.04f, 0.08f, 0.62f);
    private static readonly Color SpinnerPanel = new(0.1f, 0.11f, 0.17f, 0.94f);

    /// <summary>Adds the four views under the popup and overlay managers; call before the managers start.</summary>
    public static CommonUiViews Place(PopupManager popups, OverlayManager overlays)
    {
        // Both managers are checked before anything is built, so a null argument leaves no
        // half-built views in the scene.
        ArgumentNullException.ThrowIfNull(popups);
        ArgumentNullException.ThrowIfNull(overlays);
        // A view's root and its definition must belong to the same manager: the update view goes
        // to the popups here and below, the other three to the overlays.
        var (update, ok) = BuildUpdateRequired(popups.SceneObject);
        var noInternet = BuildNoInternet(overlays.SceneObject);
        var loading = BuildLoading(overlays.SceneObject);
        var (consent, allow, later) = BuildConsent(overlays.SceneObject);

        popups.AddDefinition(CommonContentTypes.UpdateRequiredPopup, update);
        overlays.AddDefinition(CommonContentTypes.NoInternetOverlay, noInternet);
        overlays.AddDefinition(CommonContentTypes.LoadingOverlay, loading);
        overlays.AddDefinition(CommonContentTypes.IDFAAuthorizationOverlay, consent);

        EnsureDimming(popups, overlays);
        foreach (var view in new SceneObject[] { update.SceneObject, consent.SceneObject }) MenuButtonSounds.Attach(view);
        // The notice sits outside the no-internet view because it subscribes to its events in
        // OnEnable, which would not run inside a view that starts inactive.
        var notice = new SceneObject("NoInternetNotice").AddComponent<NoInternetNotice>();
        return new CommonUiViews(update, ok, noInternet, loading, consent, allow, later, notice);
    }

    /// <summary>
    /// The framework's dimming layer behind the popup or overlay that shows, unless the scene has one already. The dim
    /// also takes the pointer, so the game under a popup or overlay cannot be played.
    /// </summary>
    private static void EnsureDimming(PopupManager popups, OverlayManager overlays)
    {
        // Inactive managers count too, so a dimming layer that is switched off still prevents a
        // second one.
        if (EngineObject.FindObjectOfType<BlackenManager>(includeInactive: true) is not null) return;
        var dim = Node("Dim", popups.SceneObject);
        Stretch(dim);
        // A plain Image, not Rounded, whose default turns RaycastTarget off and would let the
        // pointer through to the game.
        dim.AddComponent<Image>().Color = DimColor;
        dim.SetActive(false);
        // Configured before its object wakes, when it subscribes to the managers.
        var holder = new SceneObject("Dimming");
        holder.SetActive(false);
        var dimming = holder.AddComponent<BlackenManager>();
        dimming.PopupRoot = popups.SceneObject;
        dimming.OverlayRoot = overlays.SceneObject;
        dimming.BackgroundObject = dim;
        holder.SetActive(true);
    }

    private static (UpdateRequiredPopup, Button) BuildUpdateRequired(SceneObject root)
    {
        var view = View(CommonContentTypes.UpdateRequiredPopup, root);
        var card = CardPanel(view, new Vector2(600, 380));
        // The badge is 104 high and centred on the card's top edge, so it reaches 52 into the
        // card; the title starts at 72 and clears it by 20.
        Badge(card, Accent, "!");
        TextRow(card, "Title", UpdateTitle, 36, Ink, bold: true, fromTop: 72, height: 52, width: 520);
        TextRow(card, "Body", UpdateBody, 24, MutedInk, bold: false, fromTop: 134, height: 92, width: 500);
        var ok = PillButton(card, "OkButton", "OK", Accent, Color.White, new Vector2(300, 76), fromBottom: 70, fontSize: 32);
        var popup = view.AddComponent<UpdateRequiredPopup>();
        ok.OnClick += popup.OnOkButtonClicked;
        return (popup, ok);
    }

    private static NoInternetOverlay BuildNoInternet(SceneObject root)
    {
        var view = View(CommonContentTypes.NoInternetOverlay, root);
        var card = CardPanel(view, new Vector2(600, 420));
        Badge(card, Warning, "!");
        TextRow(card, "Title", NoInternetTitle, 34, Ink, bold: true, fromTop: 72, height: 52, width: 540);
        TextRow(card, "Body", NoInternetBody, 23, MutedInk, bold: false, fromTop: 132, height: 92, width: 500);
        // The ring fits between body and button: its centre is 158 above the bottom of a 420 card,
        // so the box spans 232 to 292 from the top, while the body ends at 224 and the button
        // begins at 320.
        var spinner = Node("Waiting", card);
        PlaceBox(spinner, new Vector2(0.5f, 0f), new Vector2(0, 158), new Vector2(60, 60));
        Spinner(spinner, MutedInk, radius: 22, dotSize: 10);
        // The game plays offline: the player may put the notice away instead of waiting for the network.
        var playOffline = PillButton(card, "PlayOfflineButton", PlayOfflineLabel, Accent, Color.White, new Vector2(300, 72), fromBottom: 64, fontSize: 28);
        var overlay = view.AddComponent<NoInternetOverlay>();
        // The overlay receives the button itself; no click handler is attached here, unlike on the
        // other screens.
        overlay.CloseButton = playOffline;
        return overlay;
    }

    private static LoadingOverlay BuildLoading(SceneObject root)
    {
        var view = View(CommonContentTypes.LoadingOverlay, root);
        var box = Node("Box", view);
        PlaceBox(box, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        Rounded(box, SpinnerPanel, 32, CardShadow);
        var ring = Node("Spinner", box);
        // Raised by 18 to leave room for the label: the dots reach down to 72 above the box's
        // bottom edge (118 - 38 - 8), and the label's top is at 50.
        PlaceBox(ring, new Vector2(0.5f, 0.5f), new Vector2(0, 18), new Vector2(100, 100));
        Spinner(ring, Color.White, radius: 38, dotSize: 16);
        var label = Label(box, "Label", LoadingLabel, 22, Color.White, bold: true);
        PlaceBox(label.SceneObject, new Vector2(0.5f, 0f), new Vector2(0, 34), new Vector2(180, 32));
        return view.AddComponent<LoadingOverlay>();
    }

    private static (IDFAAuthorizationOverlay, Button, Button) BuildConsent(SceneObject root)
    {
        var view = View(CommonContentTypes.IDFAAuthorizationOverlay, root);
        var card = CardPanel(view, new Vector2(640, 440));
        var header = TextRow(card, "Header", IDFAAuthorizationOverlay.DefaultHeader, 31, Ink, bold: false, fromTop: 44, height: 120, width: 560);
        var description = TextRow(card, "Description", IDFAAuthorizationOverlay.DefaultDescription, 23, MutedInk, bold: false, fromTop: 176, height: 56, width: 540);

        // The glow lies behind the Allow button and pulses while the overlay waits for a decision.
        var glowObject = Node("Glow", card);
        // Shares the Allow button's centre, 150 above the card's bottom, and is larger (420 x 104
        // against 380 x 78), so a rim of 20 shows at the sides and 13 above and below. Move both
        // together.
        PlaceBox(glowObject, new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(420, 104));
        var glow = Rounded(glowObject, GlowColor, 52, new Shadow(Accent.WithAlpha(0.55f), Vector2.Zero, 26f));

        var allow = PillButton(card, "AllowButton", "Allow", Accent, Color.White, new Vector2(380, 78), fromBottom: 150, fontSize: 32);
        // With a clear fill PillButton leaves out the shadow, but the image still takes the
        // pointer, so the whole 220 x 56 area responds and not just the text.
        var later = PillButton(card, "LaterButton", "Later", Color.Clear, MutedInk, new Vector2(220, 56), fromBottom: 52, fontSize: 26);

        var overlay = view.AddComponent<IDFAAuthorizationOverlay>();
        overlay.HeaderText = header;
        overlay.DescriptionText = description;
        overlay.GlowImage = glow;
        allow.OnClick += overlay.AllowClicked;
        later.OnClick += overlay.LaterClicked;
        return (overlay, allow, later);
    }

    /// <summary>
    /// Lays eight dots on a circle inside the ring object and hands them to a LoadingSpinner, which
    /// animates them. The ring object needs a half-size of at least radius + dotSize / 2, or the
    /// dots stick out of it.
    /// </summary>
    private static void Spinner(SceneObject ring, Color color, float radius, float dotSize)
    {
        const int dots = 8;
        var spinner = ring.AddComponent<LoadingSpinner>();
        // The spinner recolours every dot from DotColor on each update, so this value decides the
        // colour seen; the one given to Rounded lasts only until then.
        spinner.DotColor = color;
        for (var i = 0; i < dots; i++)
        {
            // Clockwise from the top, so the bright head runs clockwise.
            var angle = MathF.PI / 2 - i * 2 * MathF.PI / dots;
            var dot = Node("Dot" + i, ring);
            // With y pointing up, dot 0 lies at (0, radius) and dot 2, at angle 0, lies at
            // (radius, 0) on the right.
            PlaceBox(dot, new Vector2(0.5f, 0.5f), new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius, new Vector2(dotSize, dotSize));
            // Dots must be added in ring order, since the spinner takes a dot's place from its
            // index: dot 2 of 8 is brightest when the head is at 0.25 of a turn. Half the size as
            // corner radius makes the square a circle.
            spinner.Dots.Add(Rounded(dot, color, dotSize / 2));
        }
    }
}
