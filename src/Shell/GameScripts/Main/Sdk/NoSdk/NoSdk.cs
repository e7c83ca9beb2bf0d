using MXPASdk;
using Platform.Engine;
using Platform.Framework;

namespace SDK;

/// <summary>
/// The binding for running without the platform SDK and the host's services. Every answer is given at once,
/// inside the call: consent is given immediately, every video counts as watched, the configuration answer
/// is empty (every switch keeps its value), toasts and requests become debug lines, pages open in the
/// system browser.
/// </summary>
public class NoSdk : ISDKHelper
{
    /// <summary>The device token of every no-SDK build: ten decimal digits.</summary>
    private const string TestToken = "4817203956";

    public void initOtherSDK() => EventBus.Send(SdkCallGame.OnAgreeAlreadyEvent);

    public void initWd()
    {
    }

    public string getClientInfo() => ClientInfoManager.GetRequestParams();

    public void setUserInfo(string userInfo)
    {
    }

    public string getVersionName() => GlobalSettings.GameVersion;

    public void reportData(string info)
    {
    }

    public void reportData(ReportData data)
    {
    }

    public void reportCoreData(string info)
    {
    }

    public void reportCoreData(ReportData data)
    {
    }

    public void showRewardVideoAd(bool isForce, string extra) => EventBus.Send(SdkCallGame.OnVideoCloseEvent, true);

    public void showAppScoreView()
    {
    }

    public void getMiddleConfig() => EventBus.Send(SdkCallGame.OnGetConfigSuccessEvent, string.Empty);

    public string getDeviceStatus() => string.Empty;

    public void showToast(string content) => EngineLog.Debug("吐司 " + content);

    public void showForceToastNew(string title, string content, string bottomDesc) => EngineLog.Debug("强弹吐司 " + content);

    public string getHSToken() => TestToken;

    public void ysdkLogin() => EngineLog.Debug("防沉迷");

    public string requestTDId() => string.Empty;

    public void requestSMId() => EngineLog.Debug("requestSMId");

    public void openWebViewDialog(string title, string url, int type, string mKefuInfo) => ExternalUrls.Open(url);

    public void loadSplashAd(int bottom) => EngineLog.Debug("loadSplashAd");

    public void wxLogin() => EngineLog.Debug("微信登陆");

    public void InitMaxSdk() => EngineLog.Debug("InitMaxSdk");

    public void closeSplash() => EngineLog.Debug("closeSplash");

    public int getActivityNumByDate(string date) => 0;

    public void setVibrator(int duration)
    {
    }

    public void showShortcutInfo(string info) => EngineLog.Debug("展示桌面小组件 " + info);

    public void reportRefer() => EngineLog.Debug("reportRefer");
}
