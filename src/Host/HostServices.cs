namespace Host;

/// <summary>
/// Names of the host's scriptable services: "Class.method" for the bridge classes, the command word for
/// the activity's string commands, "Attribution.*" and "Review.*" for the in-process services.
/// </summary>
public static class HostServices
{
    public const string Package = "com.fernhollowapp.tornvale.core";

    public const string InitAdSdk = "AdUtils.initAdSdk";
    public const string ShowRewardAd = "AdUtils.showRewardAd";
    public const string ShowSplashAd = "AdUtils.showSplashAd";
    public const string OnAdEventAck = "AdUtils.onAdEventAck";
    public const string RequestGoogleAdId = "TornValeGoogleUtils.requestGoogleAdId";
    public const string FetchReferrerData = "TornValeReferrerManager.fetchReferrerData";
    public const string GetToken = "FCMManager.getToken";
    public const string DeleteToken = "FCMManager.deleteToken";
    public const string SubscribeToTopic = "FCMManager.subscribeToTopic";
    public const string UnsubscribeFromTopic = "FCMManager.unsubscribeFromTopic";
    public const string NotificationPermission = "NotificationUtils.checkAndRequestNotificationPermission";

    /// <summary>Making the handle of the activity class.</summary>
    public const string ActivityNew = "Activity.new";

    /// <summary>Making the handle of the direct-Java helper class.</summary>
    public const string HelperNew = "GameInteractHelper.new";

    /// <summary>The consent message the helper sends after it is made; the value names the message (default "onAgreeAlready").</summary>
    public const string HelperConsent = "GameInteractHelper.consent";

    public const string AttributionStart = "Attribution.start";

    /// <summary>The attribution-changed callback after a start; the value is the record as JSON.</summary>
    public const string AttributionResult = "Attribution.attribution";

    public const string AttributionDeviceId = "Attribution.deviceId";
    public const string ReviewRequest = "Review.requestReviewFlow";
    public const string ReviewLaunch = "Review.launchReviewFlow";

    /// <summary>The command words of the activity's string-command entry.</summary>
    public static readonly IReadOnlyList<string> Commands = new[]
    {
        "tornvaleAlert", "tornvaleHtmlDisplay", "tornvaleCustomToast", "tornvaleNotification", "tornvaleFirebaseReport",
        "tornvaleUninstallWidget", "tornvaleHelp", "tornvaleVibration", "tornvaleFBControl", "tornvaleFBShow",
        "tornvaleInfo", "tornvaleFirebaseInit",
    };

    /// <summary>The static methods of the direct-Java helper class.</summary>
    public static readonly IReadOnlyList<string> HelperMethods = new[]
    {
        "getClientInfo", "setUserInfo", "reportData", "reportCoreData", "showRewardVideoAd", "getConfig", "showToast",
        "showForceToastNew", "getHSToken", "ysdkLogin", "requestTDId", "requestSMId", "openWebViewDialog", "loadSplashAd",
        "wxLogin", "FinishCustomSplash", "getActivityNumByDate", "setVibrator", "showShortcutInfo",
    };

    public static IReadOnlyList<string> All { get; } = new[]
        {
            InitAdSdk, ShowRewardAd, ShowSplashAd, OnAdEventAck, RequestGoogleAdId, FetchReferrerData, GetToken, DeleteToken,
            SubscribeToTopic, UnsubscribeFromTopic, NotificationPermission, ActivityNew, HelperNew, HelperConsent,
            AttributionStart, AttributionResult, AttributionDeviceId, ReviewRequest, ReviewLaunch,
        }
        .Concat(Commands)
        .Concat(HelperMethods.Select(Helper))
        .ToArray();

    private static readonly HashSet<string> Known = new(All, StringComparer.Ordinal);

    public static string Helper(string method) => "GameInteractHelper." + method;

    public static bool IsKnown(string service) => Known.Contains(service);
}
