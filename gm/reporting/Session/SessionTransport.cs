using System.Collections;
using System.Globalization;
using Glowboard.Engine;

namespace ZantoGM;

/// <summary>
/// The session reporter's posts to the tracker, each a routine that yields its request and then hands the caller
/// whether the tracker's success envelope came back, and the request itself for the failure's log line.
/// </summary>
public static class SessionTransport
{
    public const string UpdateSessionEndpoint = "updateSession";
    public const string UpdateSessionDataEndpoint = "updateSessionData";
    public const string UpdateSessionDataSuccessEndpoint = "updateSessionDataSuccess";
    public const float RequestTimeoutSeconds = 10f;

    /// <summary>The packed records not yet acknowledged.</summary>
    public static IEnumerator PostSessionData(string sessionJson, Action<bool, WebRequestOperation> answered)
    {
        var form = ZanGm.CreateRequest();
        form.Add("playerId", ZanGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        form.Add("sessionData", sessionJson);
        return Post(UpdateSessionDataEndpoint, form, answered);
    }

    /// <summary>The acknowledged keys, joined with ",".</summary>
    public static IEnumerator PostConfirmation(string keys, Action<bool, WebRequestOperation> answered)
    {
        var form = ZanGm.CreateRequest();
        form.Add("keys", keys);
        return Post(UpdateSessionDataSuccessEndpoint, form, answered);
    }

    /// <summary>The legacy form: the stored duration and the three ad counters.</summary>
    public static IEnumerator PostLegacySession(int duration, int rewarded, int interstitial, int banner, Action<bool, WebRequestOperation> answered)
    {
        var form = ZanGm.CreateRequest();
        form.Add("playerId", ZanGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        form.Add("duration", duration.ToString(CultureInfo.InvariantCulture));
        form.Add("rewardedWatched", rewarded.ToString(CultureInfo.InvariantCulture));
        form.Add("interstitialWatched", interstitial.ToString(CultureInfo.InvariantCulture));
        form.Add("bannerWatched", banner.ToString(CultureInfo.InvariantCulture));
        return Post(UpdateSessionEndpoint, form, answered);
    }

    /// <summary>An answer counts only with status 200 and the tracker's success envelope (an error page or a -1 is no acknowledgement).</summary>
    public static bool IsAccepted(WebRequestOperation request) =>
        request.StatusCode == 200 && ZanGmHelper.GetServerResult(request.Text, out _);

    private static IEnumerator Post(string endpoint, WebForm form, Action<bool, WebRequestOperation> answered)
    {
        var request = WebRequest.PostForm(ZanGm.EndpointUrl(endpoint), form, TimeSpan.FromSeconds(RequestTimeoutSeconds));
        yield return request;
        answered(IsAccepted(request), request);
    }
}
