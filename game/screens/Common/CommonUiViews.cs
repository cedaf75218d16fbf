using Glowboard.Engine.UI;
using ZantoGM;

namespace Game.Scripts.Views.Common;

/// <summary>The common screens placed in a scene, with the parts tests and tools look at.</summary>
public sealed record CommonUiViews(
    UpdateRequiredPopup UpdateRequired,
    Button UpdateOkButton,
    NoInternetOverlay NoInternet,
    LoadingOverlay Loading,
    IDFAAuthorizationOverlay Consent,
    Button AllowButton,
    Button LaterButton,
    NoInternetNotice Notice);
