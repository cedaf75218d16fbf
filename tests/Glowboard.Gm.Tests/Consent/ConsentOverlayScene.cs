/*
 * Assembles the consent overlay by hand under an overlay manager, so tests can open it and click
 * its buttons without the game's own scene. Open passes the parameters to the manager, which shows
 * the view registered under the overlay's content type. Clicks reach the overlay through the
 * handlers attached here, and each close the manager announces is recorded. The engine host must
 * exist before this is constructed.
 */
using System.Numerics;
using Glowboard.Engine;
using Glowboard.Engine.UI;
using ZantoGM;
using ZantoNavigation;
using ZantoNavigation.Models;

namespace Glowboard.Gm.Tests.Consent;

/// <summary>An overlay manager with the consent overlay laid out under it: header, description, glow, Allow and Later.</summary>
internal sealed class ConsentOverlayScene
{
    /// <summary>
    /// The alpha of 0.6 differs from both zero and one, so a test can tell the starting glow from a
    /// faded one and from the steady one.
    /// </summary>
    public static readonly Color InitialGlow = new(0.2f, 0.9f, 0.5f, 0.6f);

    public ConsentOverlayScene()
    {
        var canvas = SceneObject.Create<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>();
        var root = SceneObject.Create<RectTransform>("Overlays", canvas.Transform);
        Overlays = root.AddComponent<OverlayManager>();
        var view = SceneObject.Create<RectTransform>(CommonContentTypes.IDFAAuthorizationOverlay, root.Transform);
        // Inactive while it is being put together, so the overlay starts closed and the first Open
        // shows it.
        view.SetActive(false);
        Header = SceneObject.Create<RectTransform>("Header", view.Transform).AddComponent<Text>();
        Description = SceneObject.Create<RectTransform>("Description", view.Transform).AddComponent<Text>();
        Glow = SceneObject.Create<RectTransform>("Glow", view.Transform).AddComponent<Image>();
        Glow.Color = InitialGlow;
        Allow = SceneObject.Create<RectTransform>("Allow", view.Transform).AddComponent<Button>();
        Later = SceneObject.Create<RectTransform>("Later", view.Transform).AddComponent<Button>();
        ((RectTransform)Allow.Transform).SizeDelta = new Vector2(200, 60);
        // Added last, once the parts it refers to exist; its fields are then filled before any
        // test opens it.
        Overlay = view.AddComponent<IDFAAuthorizationOverlay>();
        Overlay.HeaderText = Header;
        Overlay.DescriptionText = Description;
        Overlay.GlowImage = Glow;
        Allow.OnClick += Overlay.AllowClicked;
        Later.OnClick += Overlay.LaterClicked;
        // Registered under the same content type the view is named by; the manager finds the
        // overlay by this key.
        Overlays.AddDefinition(CommonContentTypes.IDFAAuthorizationOverlay, Overlay);
        Overlays.Closed += t => Closes.Add(t);
    }

    public OverlayManager Overlays { get; }
    public IDFAAuthorizationOverlay Overlay { get; }
    public Text Header { get; }
    public Text Description { get; }
    public Image Glow { get; }
    public Button Allow { get; }
    public Button Later { get; }
    public List<string> Closes { get; } = new();

    /// <summary>
    /// Compares with the manager's active view, not with the object's active flag, so it is the
    /// manager's account of what is open.
    /// </summary>
    public bool IsOpen => Overlays.ActiveView == Overlay;

    public void Open(bool atStart = true, bool isInitial = false) =>
        Overlays.Open(new IDFAAuthorizationOverlayParams(atStart, isInitial));
}
