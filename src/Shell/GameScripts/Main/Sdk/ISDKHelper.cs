using MXPASdk;

namespace SDK;

/// <summary>
/// A platform SDK binding, the facade's one way to the platform. Bindings answer by return value or by
/// events on the framework's event bus (the receiver's ids): the configuration answer, consent and the video
/// outcomes reach the facade and the ad gate the same way whether the binding or a native message sends them.
/// </summary>
public interface ISDKHelper
{
    /// <summary>Starts the platform SDK; consent then arrives as the agree-already or agree-and-enter event.</summary>
    void initOtherSDK();

    /// <summary>Starts the cash-out configuration.</summary>
    void initWd();

    /// <summary>JSON text of the client-information record.</summary>
    string getClientInfo();

    /// <summary>Stores the user record given as JSON text.</summary>
    void setUserInfo(string userInfo);

    /// <summary>The application's version text.</summary>
    string getVersionName();

    /// <summary>A report given as text.</summary>
    void reportData(string info);

    /// <summary>An app report.</summary>
    void reportData(ReportData data);

    /// <summary>A core report given as text.</summary>
    void reportCoreData(string info);

    /// <summary>A core report.</summary>
    void reportCoreData(ReportData data);

    /// <summary>Shows a video; the outcome comes as the video events.</summary>
    void showRewardVideoAd(bool isForce, string extra);

    /// <summary>The in-app rating prompt.</summary>
    void showAppScoreView();

    /// <summary>Answers with the configuration-success event (JSON of <see cref="ConfigData"/>) or the failure event.</summary>
    void getMiddleConfig();

    /// <summary>JSON text of the device-status record, or empty.</summary>
    string getDeviceStatus();

    /// <summary>An ordinary toast.</summary>
    void showToast(string content);

    /// <summary>An emphasised toast.</summary>
    void showForceToastNew(string title, string content, string bottomDesc);

    /// <summary>The device token for requests, or empty.</summary>
    string getHSToken();

    /// <summary>The anti-addiction login.</summary>
    void ysdkLogin();

    /// <summary>The host's TD id text, or empty.</summary>
    string requestTDId();

    /// <summary>Asks the host for its SM id, which comes back as a native message.</summary>
    void requestSMId();

    /// <summary>Shows a web page.</summary>
    void openWebViewDialog(string title, string url, int type, string mKefuInfo);

    /// <summary>A splash advertisement.</summary>
    void loadSplashAd(int bottom);

    /// <summary>The WeChat account login; the code comes back as a native message.</summary>
    void wxLogin();

    /// <summary>Starts advertising and attribution.</summary>
    void InitMaxSdk();

    /// <summary>Closes the native splash screen.</summary>
    void closeSplash();

    /// <summary>The activity count of a day.</summary>
    int getActivityNumByDate(string date);

    /// <summary>Vibrates for the given milliseconds.</summary>
    void setVibrator(int duration);

    /// <summary>A home-screen widget.</summary>
    void showShortcutInfo(string info);

    /// <summary>The referrer-match request.</summary>
    void reportRefer();
}
