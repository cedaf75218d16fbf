using System.Globalization;
using Glowboard.Engine;
using Glowboard.Engine.Tweening;
using Glowboard.Engine.UI;
using ZantoFacebook;
using ZantoGM.RemoteSettings;
using ZantoLog;
using ZantoNavigation;
using ZantoNavigation.Models;

namespace ZantoGM;

/// <summary>
/// The game's own consent screen before the system's tracking prompt: a remotely configurable header and description
/// over a pulsing glow, with Allow and Later. It counts its showings and reports each decision as the app event
/// "ATTCustomOverlay". Allow goes on to the system prompt and waits for its answer; Later closes and ends the flow.
/// </summary>
#pragma warning disable CA1001 // a component releases its remote settings in OnDestroy, its end of life
public class IDFAAuthorizationOverlay : OverlayView
{
    public const string DefaultHeader = "<b><color=#02CE55>Allow now</color></b>, so you will not be distracted by random ads later!";
    public const string DefaultDescription = "97% of users want to see tailored ads.";
    public const float GlowPulseSeconds = 0.6f;

#pragma warning disable IDE1006 // the design's constant name
    private const string _totalShowCountKey = "attOverlayTotalShowCountKey";
#pragma warning restore IDE1006

    protected Text? _headerText;
    protected Text? _descriptionText;
    protected Image? _glowImage;

    private RemoteString? _headerString;
    private RemoteString? _descriptionString;
    private IDFAAuthorizationOverlayParams _params = new();
    private Tween? _glowTween;
    private Color _initialGlowColor = Color.White;
    private bool _isOpen;

    protected readonly ZanLog Log = new("IDFAAuthorizationOverlay", DebugLevels.Debug);

    /// <summary>Where the header is shown; set by the layout before the view is first opened.</summary>
    public Text? HeaderText { get => _headerText; set => _headerText = value; }

    public Text? DescriptionText { get => _descriptionText; set => _descriptionText = value; }

    /// <summary>The glow that pulses while the overlay waits for a decision.</summary>
    public Image? GlowImage { get => _glowImage; set => _glowImage = value; }

    /// <summary>Times the overlay has been shown on this install, this showing included.</summary>
    private static int _totalShowCount => PlayerPrefs.GetInt(_totalShowCountKey, 0);

    protected override void Awake()
    {
        _headerString = new RemoteString("idfaAuthorizationHeader", DefaultHeader);
        _descriptionString = new RemoteString("idfaAuthorizationDesc", DefaultDescription);
        if (_glowImage is not null) _initialGlowColor = _glowImage.Color;
    }

    protected override void OnDestroy()
    {
        ZanGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        _headerString?.Dispose();
        _descriptionString?.Dispose();
    }

    public override void Open(OverlayParams overlayParams)
    {
        _params = overlayParams as IDFAAuthorizationOverlayParams ?? new IDFAAuthorizationOverlayParams(contentType: overlayParams.ContentType);
        PlayerPrefs.SetInt(_totalShowCountKey, _totalShowCount + 1);
        ZanGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        ZanGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
        _isOpen = true;
        base.Open(overlayParams);
        ShowText(_headerText, _headerString?.Value ?? DefaultHeader);
        ShowText(_descriptionText, _descriptionString?.Value ?? DefaultDescription);
        StartGlowPulse();
    }

    public override void Close()
    {
        _isOpen = false;
        ZanGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        base.Close();
        StopGlowPulse();
    }

    /// <summary>The Allow button: goes on to the system prompt; the overlay stays until the tracking status changes.</summary>
    public void AllowClicked()
    {
        StopGlowPulse();
        ReportDecision("Allow");
        ZanGmIDFAController.RequestAuthorization(_params.OpenedAtStart, _params.IsInitial);
        // Where no prompt came up (it was asked for on an earlier run, asking is off, or the platform has none) no status
        // change will ever close the overlay: it closes now and the flow ends, as after Later.
        if (_isOpen && !ZanGmIDFAController.IsPromptShowing)
        {
            CloseThroughManager();
            ZanGmIDFAController.ExecuteCallback();
        }
    }

    /// <summary>The Later button: closes the overlay and ends the flow that opened it; nothing is asked of the system.</summary>
    public void LaterClicked()
    {
        ReportDecision("Later");
        CloseThroughManager();
        ZanGmIDFAController.ExecuteCallback();
    }

    /// <summary>The user answered the system prompt, whatever the answer.</summary>
    public void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status) => CloseThroughManager();

    /// <summary>Reports the decision once the GM client is initialized, with the show count of that moment.</summary>
    public void ReportDecision(string decision)
    {
        var atStart = _params.OpenedAtStart;
        var isInitial = _params.IsInitial;
        ZanGm.DoAfterInitialized(() =>
        {
            var abTestId = ZanGm.Config?.AbTestId ?? 0;
            var abTestGroup = ZanGm.Config?.AbTestGroup ?? 0;
            var count = _totalShowCount;
            var atStartText = atStart ? "True" : "False";
            var isInitialText = isInitial ? "True" : "False";
            Log.Debug(string.Format(CultureInfo.InvariantCulture,
                "Facebook - ATTCustomOverlay event Reported!\nAbTestId: {0}\nAbTestGroup: {1}\nResult: {2}\nAtStart: {3}\nIsInitial: {4}\nShowCount: {5}",
                abTestId, abTestGroup, decision, atStartText, isInitialText, count));
            var parameters = new OrderedDictionary<string, object>
            {
                ["AbTestId"] = abTestId,
                ["AbTestGroup"] = abTestGroup,
                ["Result"] = decision,
                ["AtStart"] = atStartText,
                ["IsInitial"] = isInitialText,
                ["Count"] = count,
            };
            ZanFacebookController.Report("ATTCustomOverlay", null, parameters);
        });
    }

    /// <summary>A remote text with broken tags is shown as written, without styling, rather than half-styled.</summary>
    private static void ShowText(Text? target, string value)
    {
        if (target is null) return;
        target.RichText = RichTextCheck.IsWellFormed(value);
        target.Value = value;
    }

    private void StartGlowPulse()
    {
        KillGlowTween();
        if (_glowImage is null) return;
        var from = _glowImage.Color;
        _glowTween = _glowImage.ColorTo(from.WithAlpha(0f), GlowPulseSeconds).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>Kills the pulse without completing it and leaves the glow at its initial colour, fully opaque.</summary>
    private void StopGlowPulse()
    {
        KillGlowTween();
        if (_glowImage is not null) _glowImage.Color = _initialGlowColor.WithAlpha(1f);
    }

    private void KillGlowTween()
    {
        if (_glowTween is { IsActive: true }) _glowTween.Kill();
        _glowTween = null;
    }

    /// <summary>Through the overlay manager when this overlay is its active one; otherwise (taken over by another) by itself.</summary>
    private void CloseThroughManager()
    {
        var overlays = Nav.Overlay;
        if (overlays is not null && ReferenceEquals(overlays.ActiveView, this)) overlays.Close();
        else if (_isOpen) CloseOverlay();
    }
}
