using MXPASdk;
using Platform.Engine;
using Platform.Framework;
using Platform.Java;

namespace SDK;

/// <summary>
/// The binding that talks straight to the host's helper class "com.android.GameInteractHelper" through the
/// Java bridge: each operation is one static call; answers that are not return values come back later as
/// native messages to the receiver. Failures of a Java call reach the caller as the bridge's failure.
/// </summary>
public class AndroidSdk : ISDKHelper
{
    private const string HelperClass = HostBridgeNames.GameInteractHelperClass;

    private JavaObject? javaObject;

    /// <summary>Makes the helper object that every later call goes through; consent comes as a native message.</summary>
    public void initOtherSDK() => javaObject = JavaBridge.NewObject(HelperClass);

    public void initWd()
    {
    }

    public string getClientInfo() => GameCallMessage<string>("getClientInfo") ?? string.Empty;

    public void setUserInfo(string userInfo) => GameCallMessage("setUserInfo", userInfo);

    public string getVersionName() => GlobalSettings.GameVersion;

    public void reportData(string info) => GameCallMessage("reportData", info);

    public void reportData(ReportData data) => EngineLog.Error("未实现 reportData");

    public void reportCoreData(string info) => GameCallMessage("reportCoreData", info);

    public void reportCoreData(ReportData data) => EngineLog.Error("未实现 reportCoreData");

    /// <summary>One JSON text with the force flag; <paramref name="extra"/> is not passed on.</summary>
    public void showRewardVideoAd(bool isForce, string extra) =>
        GameCallMessage("showRewardVideoAd", FrameworkJson.ToJson(new ADData { is_force = isForce }));

    public void showAppScoreView()
    {
    }

    /// <summary>The helper's configuration text goes out as the answer before this returns; none is an empty answer.</summary>
    public void getMiddleConfig()
    {
        var json = GameCallMessage<string>("getConfig");
        EventBus.Send(SdkCallGame.OnGetConfigSuccessEvent, json ?? string.Empty);
    }

    public string getDeviceStatus() => string.Empty;

    public void showToast(string content) => GameCallMessage("showToast", content);

    public void showForceToastNew(string title, string content, string bottomDesc) =>
        GameCallMessage("showForceToastNew", title, content, bottomDesc);

    public string getHSToken() => NullTextToEmpty(GameCallMessage<string>("getHSToken"));

    public void ysdkLogin() => GameCallMessage("ysdkLogin");

    public string requestTDId() => NullTextToEmpty(GameCallMessage<string>("requestTDId"));

    public void requestSMId() => GameCallMessage("requestSMId");

    public void openWebViewDialog(string title, string url, int type, string mKefuInfo) =>
        GameCallMessage("openWebViewDialog", title, url, type, mKefuInfo);

    public void loadSplashAd(int bottom) => GameCallMessage("loadSplashAd", bottom);

    public void wxLogin() => GameCallMessage("wxLogin");

    public void InitMaxSdk()
    {
    }

    public void closeSplash() => GameCallMessage("FinishCustomSplash");

    public int getActivityNumByDate(string date) => GameCallMessage<int>("getActivityNumByDate", date);

    public void setVibrator(int duration) => GameCallMessage("setVibrator", duration);

    public void showShortcutInfo(string info) => GameCallMessage("showShortcutInfo", info);

    public void reportRefer()
    {
    }

    /// <summary>The host answers "null" (or nothing) where it has no value.</summary>
    private static string NullTextToEmpty(string? text) => text is null or "null" ? string.Empty : text;

    private void GameCallMessage(string methodName, params object?[]? args) => GameCallMessage<object>(methodName, args);

    /// <summary>A static method of the helper class, through the helper object; arguments in order.</summary>
    private T? GameCallMessage<T>(string methodName, params object?[]? args)
    {
        var handle = javaObject ?? throw new InvalidOperationException("AndroidSdk: initOtherSDK has not run");
        return handle.CallStatic<T>(methodName, args ?? Array.Empty<object?>());
    }
}

/// <summary>The request of a video from the helper class: the force flag only.</summary>
public class ADData
{
    public bool is_force;
}
