namespace ZantoUtils;

/// <summary>The kinds of ads the ad integration reports.</summary>
public enum AdFormat
{
    None = 0,
    Banner = 1,
    Interstitial = 2,
    RewardedVideo = 3,
    Native = 4,
}
