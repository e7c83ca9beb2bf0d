using Platform.Java;
using Shell;

namespace MXPASdk;

/// <summary>
/// The SDK manager's build configuration and instance state. Versions and the package name are fixed;
/// the origins, keys and ad ids come from <see cref="ShellSettings"/> when the class is first used.
/// The endpoint paths belong to the publisher server's protocol. The fixed values are constants, so reading
/// them (the cipher reads the package name) does not fix the setting-based fields before the program has
/// chosen its origins.
/// </summary>
public partial class MXPASdkMgr : Platform.Engine.Component
{
    public const string RES_VERSION = "1.0.0.0";
    public const string AD_SDK_VERSION = "5.7.2";
    public static string GAME_SERVER_URL = string.Empty;
    public static readonly bool GAME_SERVER_ENCODE = true;
    public const string PACKAGE_NAME = "com.fernhollowapp.tornvale";
    public static string SDK_AD_CONFIG_URL = string.Empty;
    public static string SDK_EVENT_URL = string.Empty;
    public static string SDK_CONFIG_URL = string.Empty;
    public static string AD_REPORT_URL = string.Empty;
    public static string CORE_REPORT_URL = string.Empty;
    public static string APP_REPORT_URL = string.Empty;
    public static string SDK_MATCH_URL = string.Empty;
    public static string HELP_CENTER_URL = string.Empty;
    public static string APPLOVIN_SDK_KEY = string.Empty;
    public static string ADJUST_KEY = string.Empty;
    public static string SDK_FB_CONFIG_URL = string.Empty;
    public static string SDK_WD_URL = string.Empty;
    public static string SDK_WD_VERIFY_URL = string.Empty;
    public static string REWARD_AD_UNIT_ID = string.Empty;
    public static string INTER_AD_UNIT_ID = string.Empty;
    public static string _rewardSlotId = string.Empty;
    public static string _interSlotId = string.Empty;
    public static string _mixInterAdSlotId = string.Empty;
    public static string _openSlotId = string.Empty;
    public static string _bannerSlotId = string.Empty;
    public static string _mrecSlotId = string.Empty;

    /// <summary>The routes of the app, ad and core report families: what follows the publisher server's address in theirs.</summary>
    internal const string AppReportRoute = "/network";
    internal const string AdReportRoute = "/recultivating";
    internal const string CoreReportRoute = "/craunch";

    private const string GoogleAdIdKey = "GoogleAdId";

    static MXPASdkMgr()
    {
        ApplyBuildSettings();
    }

    // Instance state in declared order. The report callbacks (`OnReportAppEvent`, `OnReportSDKEvent`),
    // `netUrl` and the cash-out records (`OnWDBindCallback`, `WDChannelsData`, `WDSprites`, `WDAccountInfo`)
    // are declared beside the types they carry.
    public bool IsReview = true;
    public bool IsHidePai = true;
    public bool up_h;
    public bool is_ump;
    public Action<string>? OnWDBindFailCallback;
    public Action? OnWDConfirmCallback;
    public bool isOpenBind = true;
    public string? WDMoney;
    public bool recog_tf;
    public bool recog_ire;
    public JavaObject? mAndroidJavaObject;
    public MXPASdkClientInfo? _clientInfo;
    public long googleidGetTime;
    public bool isFirst = true;
    public bool isFetchGoogleIdTimeout;
    public Action? InitFinish;
    public int MCGetConfigCount;
    public long startTime;
    public Action<bool, string>? OnFirebaseTokenReceived;
    public Action<bool>? OnNotificationPermissionResult;
    public string? device_status;
    public readonly HashSet<string> _processedEventIds = new(StringComparer.Ordinal);

    /// <summary>
    /// Fills the setting-based fields from <see cref="ShellSettings"/>. Runs when the class is first used;
    /// tests and embedded servers on fresh ports call it again after changing the origins.
    /// </summary>
    internal static void ApplyBuildSettings()
    {
        var sdk = ShellSettings.SdkServerOrigin;
        GAME_SERVER_URL = ShellSettings.GameServerOrigin;
        SDK_AD_CONFIG_URL = sdk + "/desulfurate";
        SDK_EVENT_URL = sdk + "/unfalse";
        SDK_CONFIG_URL = sdk + "/tubulifera";
        AD_REPORT_URL = sdk + AdReportRoute;
        CORE_REPORT_URL = sdk + CoreReportRoute;
        APP_REPORT_URL = sdk + AppReportRoute;
        SDK_MATCH_URL = sdk + "/colinephritis";
        HELP_CENTER_URL = ShellSettings.HelpCenterOrigin + "/tvhp/otvhp/index.html#/tornvale?pkg_name=" + PACKAGE_NAME;
        APPLOVIN_SDK_KEY = ShellSettings.ApplovinSdkKey;
        ADJUST_KEY = ShellSettings.AdjustKey;
        SDK_FB_CONFIG_URL = sdk + "/belga";
        SDK_WD_URL = sdk + "/exotic/c_l?pkg=" + PACKAGE_NAME;
        SDK_WD_VERIFY_URL = sdk + "/exotic/ck_i?pkg=" + PACKAGE_NAME;
        REWARD_AD_UNIT_ID = ShellSettings.RewardAdUnitId;
        INTER_AD_UNIT_ID = ShellSettings.InterAdUnitId;
        _rewardSlotId = ShellSettings.RewardSlotId;
        _interSlotId = ShellSettings.InterSlotId;
    }
}
