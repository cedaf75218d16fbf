/*
 * Passes its callbacks unchanged to the base controller, which boots the client and filters
 * first-frame events.
 */
using ZantoGM;

namespace ZantoGames;

/// <summary>The GM controller placed in the game's first scene.</summary>
public sealed class ZanGmController : ZanGmControllerBase
{
    protected override void OnAwake() => base.OnAwake();

    protected override void OnApplicationPause(bool paused) => base.OnApplicationPause(paused);

    protected override void OnApplicationFocus(bool focused) => base.OnApplicationFocus(focused);

    /// <summary>
    /// Called through the base's QualitySettingsApplied subscription; without the base call,
    /// resolution stays unscaled.
    /// </summary>
    protected override void OnQualitySettingsApplied(int qualitySetting) => base.OnQualitySettingsApplied(qualitySetting);
}
