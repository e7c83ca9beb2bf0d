namespace MXPASdk;

/// <summary>
/// Names of the host application's classes, static methods and callback interfaces that the publisher SDK
/// calls through the Java bridge. Callback interfaces are nested in their classes ("$" between the two).
/// </summary>
public static class HostBridgeNames
{
    public const string Package = "com.fernhollowapp.tornvale.core";

    /// <summary>The host activity class whose static string-command entry the SDK calls.</summary>
    public const string HostActivityClass = "com.fernhollowapp.tornvale.MainActivity";

    /// <summary>The simple name of the host activity class (the page name of the page reports).</summary>
    public const string HostActivityName = "MainActivity";

    /// <summary>The activity's static string-command entry: one string per element, command first.</summary>
    public const string CommandEntry = "tornValeProperties";

    public static class AdUtils
    {
        public const string Class = Package + ".AdUtils";
        public const string InitAdSdk = "initAdSdk";
        public const string ShowRewardAd = "showRewardAd";
        public const string ShowSplashAd = "showSplashAd";
        public const string OnAdEventAck = "onAdEventAck";

        public const string RewardAdListener = Class + "$OnRewardAdListener";
        public const string SplashAdCallback = Class + "$SplashAdCallback";
    }

    public static class GoogleUtils
    {
        public const string Class = Package + ".TornValeGoogleUtils";
        public const string RequestGoogleAdId = "requestGoogleAdId";
        public const string Callback = Class + "$TornValeGoogleCallback";
    }

    public static class ReferrerManager
    {
        public const string Class = Package + ".TornValeReferrerManager";
        public const string FetchReferrerData = "fetchReferrerData";
        public const string Listener = Class + "$TornValeReferrerListener";
    }

    public static class FcmManager
    {
        public const string Class = Package + ".FCMManager";
        public const string GetToken = "getToken";
        public const string DeleteToken = "deleteToken";
        public const string SubscribeToTopic = "subscribeToTopic";
        public const string UnsubscribeFromTopic = "unsubscribeFromTopic";
        public const string TokenCallback = Class + "$TokenCallback";
        public const string TopicCallback = Class + "$TopicCallback";
    }

    public static class NotificationUtils
    {
        public const string Class = Package + ".NotificationUtils";
        public const string CheckAndRequestNotificationPermission = "checkAndRequestNotificationPermission";
        public const string PermissionCallback = Class + "$NotificationPermissionCallback";
    }

    /// <summary>The host's Java helper class that the direct-Java binding talks to.</summary>
    public const string GameInteractHelperClass = "com.android.GameInteractHelper";
}
