using System.Collections;
using System.Globalization;
using Glowboard.Engine;
using ZantoCoroutine;
using ZantoLog;
using ZantoUtils;

namespace ZantoGM;

/// <summary>
/// Reports account-level facts to the tracker: purchases (with the server's verdict for the caller), the push token,
/// the A/B test assignment and the advertising identifier. Owns the session reporter and forwards ad impressions to it.
/// </summary>
public sealed class ZanGmReporting
{
    public const string PaymentEndpoint = "payment";
    public const string PushAttributesEndpoint = "updatePlayerPushAttributes";
    public const string AbTestAttributesEndpoint = "updatePlayerAbTestAttributes";
    public const string AdvertiserIdEndpoint = "updatePlayerAdvertiserId";

#pragma warning disable IDE1006 // the design's constant name
    /// <summary>
    /// Delay before a failed push token or advertising identifier post is tried again. It does not
    /// grow and attempts are not counted, so retries go on until a post succeeds or a check ends
    /// them.
    /// </summary>
    private const int _retryInterval = 10;
#pragma warning restore IDE1006
    private const float RequestTimeoutSeconds = 10f;

    /// <summary>A payment the tracker never answers ends in the callback with false, and frees the way for the next one.</summary>
    public const float PaymentTimeoutSeconds = 20f;

    private readonly ZanGmSessionReporting _zanGmSessionReporting;
    /// <summary>
    /// Kept so that IsPaymentInProgress can ask the controller about it. It is not cleared at the
    /// end, so a non-null value alone does not mean that a payment is running.
    /// </summary>
    private IEnumerator? _paymentRoutine;

    // Logs as "ZanGm", not under its own name, as the design has it (the progress tracker shares the name).
    public ZanLog Log { get; } = new("ZanGm", DebugLevels.Debug);

    public ZanGmReporting()
    {
        ZanGmConfig.AdvertisingIdReceived += OnAdvertisingIdReceived;
        // Always: the client is set up before the tracking controller has read the platform's status, so "not
        // determined" cannot be known yet here. Where no prompt exists the event never comes.
        ZanGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
        _zanGmSessionReporting = new ZanGmSessionReporting();
    }

    /// <summary>The session reporter this service made.</summary>
    public ZanGmSessionReporting SessionReporting => _zanGmSessionReporting;

    /// <summary>True while the last payment started is under way (payments share one routine key).</summary>
    public bool IsPaymentInProgress => _paymentRoutine is not null && CoroutineController.IsCoroutineRunning(_paymentRoutine);

    public void SaveAdWatched(ImpressionData impressionData) => _zanGmSessionReporting.SaveAdWatched(impressionData);

    public void SaveAdWatched(AdFormat adFormat) => _zanGmSessionReporting.SaveAdWatched(adFormat);

    /// <summary>Reports a purchase once the client is initialized; the callback hears the server's verdict and its answer.</summary>
    public void Payment(bool isSubscription, string? receipt, bool userInitiated, decimal? price = null, string? currency = null,
        Action<bool, Dictionary<string, object?>?>? callback = null)
    {
        // The receipt check sits inside the deferred action, so an empty receipt is also answered
        // only after initialization, with a null result because no request was made.
        ZanGm.DoAfterInitialized(() =>
        {
            if (string.IsNullOrEmpty(receipt))
            {
                Log.Error("Receipt is EMPTY!");
                callback?.Invoke(false, null);
                return;
            }
            Log.Debug("Payment is started");
            _paymentRoutine = PaymentRoutine(isSubscription, receipt, userInitiated, price, currency, callback);
            CoroutineController.StartCoroutine(_paymentRoutine);
        });
    }

    public IEnumerator PaymentRoutine(bool isSubscription, string receipt, bool userInitiated, decimal? price, string? currency,
        Action<bool, Dictionary<string, object?>?>? callback)
    {
        if (!ZanGm.IsInitialized)
        {
            Log.Error("Zanto GM is NOT initialized yet!", "PaymentRoutine");
            yield break;
        }

        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Payment:\nIsSubscription: {0}\nPrice: {1}\nCurrency: {2}\nIsNewPayment: {3}\nReceipt: {4}",
            Flag(isSubscription), price?.ToString(CultureInfo.InvariantCulture) ?? "", currency, Flag(userInitiated), receipt));
        var form = ZanGm.CreateRequest();
        form.Add("playerId", PlayerIdText);
        form.Add("isSubscription", isSubscription ? "1" : "0");
        form.Add("receipt", receipt);
        if (price is { } p) form.Add("price", p.ToString(CultureInfo.InvariantCulture));
        if (currency is not null) form.Add("currency", currency);
        form.Add("userInitiated", userInitiated ? "1" : "0");
        var request = WebRequest.PostForm(ZanGm.EndpointUrl(PaymentEndpoint), form, TimeSpan.FromSeconds(PaymentTimeoutSeconds));
        Log.Debug("Sending PAYMENT request");
        yield return request;

        if (request.StatusCode != 200)
        {
            Log.Error(ZanGm.Redact(string.Format(CultureInfo.InvariantCulture, "Payment REJECTED! responseCode: {0} errorCode: {1}", request.StatusCode, request.Text)));
            callback?.Invoke(false, null);
            yield break;
        }

        if (ZanGmHelper.GetServerResult(request.Text, out var result))
        {
            callback?.Invoke(true, result);
            Log.Info("Payment APPROVED!");
        }
        else callback?.Invoke(false, result);
    }

    /// <summary>Sends the device's push token once the client is initialized, until the server has taken it once.</summary>
    public void UpdatePushToken(string? pushToken, string? oneSignalId = null)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Token: {0}, OneSignalId: {1}", pushToken, oneSignalId), "UpdatePushToken");
        ZanGm.DoAfterInitialized(() => CoroutineController.StartCoroutine(UpdatePushTokenRoutine(pushToken, oneSignalId)));
    }

    public IEnumerator UpdatePushTokenRoutine(string? pushToken, string? oneSignalId)
    {
        if (string.IsNullOrEmpty(pushToken))
        {
            Log.Error("Push token can NOT be empty");
            yield break;
        }
        // A null Config counts as not sent. The flag does not record which token was taken, so
        // once it is set a different token is turned away as well.
        if (ZanGm.Config?.IsPushTokenSent == true)
        {
            Log.Error("PushToken is ALREADY updated!", "UpdatePushTokenRoutine");
            yield break;
        }
        if (!ZanGm.IsInitialized)
        {
            Log.Error("Zanto GM is NOT initialized yet!", "UpdatePushTokenRoutine");
            yield break;
        }

        var form = ZanGm.CreateRequest();
        form.Add("playerId", PlayerIdText);
        form.Add("pushToken", pushToken);
        var request = WebRequest.PostForm(ZanGm.EndpointUrl(PushAttributesEndpoint), form, TimeSpan.FromSeconds(RequestTimeoutSeconds));
        Log.Debug("Token: " + pushToken, "UpdatePushTokenRoutine");
        yield return request;

        // Status and body must both agree before the flag is set; a 200 with an unsuccessful body
        // falls through to the retry below.
        if (request.StatusCode == 200 && ZanGmHelper.GetServerResult(request.Text, out _))
        {
            Log.Debug("Push Token is updated successfully");
            ZanGm.Config!.IsPushTokenSent = true;
            yield break;
        }

        Log.Error(ZanGm.Redact(string.Format(CultureInfo.InvariantCulture, "Push Attributes Update FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
            request.StatusCode, request.Error, request.Text)));
        // Goes back through UpdatePushToken, so the flag is read again: if another call succeeded
        // during the delay, this attempt stops at that check.
        CoroutineController.DoAfterGivenTime(_retryInterval, () => UpdatePushToken(pushToken, oneSignalId));
    }

    /// <summary>Reports the player's A/B test assignment; the callback hears whether the server took it. Not retried.</summary>
    public void UpdateAbTestAttributes(int abTestId, int abTestGroup, Action<bool>? callback) =>
        CoroutineController.StartCoroutine(UpdateAbTestAttributesCoroutine(abTestId, abTestGroup, callback));

    public IEnumerator UpdateAbTestAttributesCoroutine(int abTestId, int abTestGroup, Action<bool>? callback)
    {
        if (!ZanGm.IsInitialized)
        {
            Log.Error("Zanto GM is NOT initialized yet!", "UpdateAbTestAttributesCoroutine");
            yield break;
        }

        var form = ZanGm.CreateRequest();
        form.Add("playerId", PlayerIdText);
        form.Add("abTestId", abTestId.ToString(CultureInfo.InvariantCulture));
        form.Add("abTestGroup", abTestGroup.ToString(CultureInfo.InvariantCulture));
        var request = WebRequest.PostForm(ZanGm.EndpointUrl(AbTestAttributesEndpoint), form, TimeSpan.FromSeconds(RequestTimeoutSeconds));
        Log.Debug("Sending updatePlayerAbTestAttributes request");
        yield return request;

        // Only the success envelope: an error page served with 200 took nothing.
        var accepted = IsAccepted(request);
        if (accepted) Log.Debug("AB Test Attributes is updated successfully");
        else Log.Error("AB Test update FAILED!");
        callback?.Invoke(accepted);
    }

    /// <summary>Sends the advertising identifier; <paramref name="skipAdvertisingIdUpdated"/> sends it even when it was sent before.</summary>
    public void UpdatePlayerAdvertisingId(bool skipAdvertisingIdUpdated) =>
        CoroutineController.StartCoroutine(ReportAdvertisingIdCoroutine(skipAdvertisingIdUpdated));

    public IEnumerator ReportAdvertisingIdCoroutine(bool skipAdvertisingIdUpdated)
    {
        var config = ZanGm.Config;
        var advertisingId = config?.AdvertisingId;
        if (string.IsNullOrEmpty(advertisingId) || advertisingId == ZanGmConfig.AllZeroAdvertisingId) yield break;

        if (!ZanGm.IsInitialized)
        {
            Log.Error("Zanto GM is NOT initialized yet!", "ReportAdvertisingIdCoroutine");
            ZanGm.DoAfterInitialized(() => UpdatePlayerAdvertisingId(skipAdvertisingIdUpdated));
            yield break;
        }
        if (!skipAdvertisingIdUpdated && config!.IsAdvertisingIdUpdated)
        {
            Log.Info("Advertising Id is ALREADY Sent!");
            yield break;
        }

        var form = ZanGm.CreateRequest();
        form.Add("playerId", PlayerIdText);
        form.Add("advertiserId", advertisingId);
        var request = WebRequest.PostForm(ZanGm.EndpointUrl(AdvertiserIdEndpoint), form, TimeSpan.FromSeconds(RequestTimeoutSeconds));
        Log.Debug("Sending updatePlayerAdvertiserId request");
        yield return request;

        if (IsAccepted(request))
        {
            Log.Debug("Player Advertising Id is updated successfully");
            config!.IsAdvertisingIdUpdated = true;
            yield break;
        }

        Log.Error("Player Advertising Id could NOT be updated! Retrying...");
        CoroutineController.DoAfterGivenTime(_retryInterval, () => UpdatePlayerAdvertisingId(skipAdvertisingIdUpdated));
    }

    /// <summary>On the first session the identifier goes out as soon as it arrives; later sessions wait for an authorization.</summary>
    public void OnAdvertisingIdReceived() => ZanGmControllerBase.DoAfterInitialized(() =>
    {
        // Passing false respects the sent flag, so an identifier already reported is not posted
        // twice. A null Config is treated like a later session.
        if (ZanGm.Config?.IsFirstSession == true) UpdatePlayerAdvertisingId(false);
        else Log.Debug("Not First Session, Skip Advertiser Id Update");
    });

    public void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        // Removed before the status is looked at, so the handler acts on one change only, whatever
        // it brings. True is passed because the identifier may already have been sent on arrival,
        // and the sent flag would then stop this send.
        ZanGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        if (status == IDFAAuthorizationStatus.Authorized) UpdatePlayerAdvertisingId(true);
    }

    private static bool IsAccepted(WebRequestOperation request) =>
        request.StatusCode == 200 && ZanGmHelper.GetServerResult(request.Text, out _);

    private static string PlayerIdText => ZanGm.PlayerId.ToString(CultureInfo.InvariantCulture);

    private static string Flag(bool value) => value ? "True" : "False";
}
