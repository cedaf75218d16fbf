namespace ZantoGM;

/// <summary>The app-tracking authorization state; the numbers are the operating system's own.</summary>
public enum IDFAAuthorizationStatus
{
    /// <summary>The platform has no tracking prompt: nothing to ask.</summary>
    NotNecessary = -1,
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}
