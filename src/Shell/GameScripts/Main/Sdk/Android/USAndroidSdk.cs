using System.Globalization;
using MXPASdk;
using Platform.Engine;
using Platform.Framework;

namespace SDK;

/// <summary>
/// The publisher-backed binding, the one the facade runs: every operation goes to the publisher SDK (its
/// manager, the middle platform, the remote configuration, the client information and the review manager).
/// Start-up finishing opens the consent gate; the video callbacks become the receiver's events; the
/// configuration answer is built from the SDK's switches: at once once start-up has finished, else as soon
/// as it finishes, so a consent that comes first never answers with the start values. Reports go to the
/// report sender at once, whatever the start-up state: it keeps them on the device from that moment and signs
/// those made before the SDK can sign them later, in the order they were made. Each video request passes on
/// one outcome, its first close or error.
/// </summary>
public class USAndroidSdk : ISDKHelper
{
    private readonly Action<ReferMatchReceive> referCallback = OnReferAnswer;

    /// <summary>The publisher SDK's start-up has finished: its remote configuration, fresh or stored, is in place.</summary>
    private bool startupFinished;

    /// <summary>A configuration request came before start-up finished and waits for it.</summary>
    private bool configWaiting;

    private static MXPASdkMgr Sdk => MXPASdkMgr.Instance;

    public void initOtherSDK() => Sdk.InitSDK(SDKInitFinish);

    public void initWd() => Sdk.InitWD();

    public string getClientInfo() => MXPASdkClientInfoMgr.GetRequestParams();

    public void setUserInfo(string userInfo) => Sdk.SetUserInfo(FrameworkJson.ToObject<ADUserInfo>(userInfo));

    public string getVersionName() => GlobalSettings.GameVersion;

    public void reportData(string info)
    {
    }

    public void reportData(ReportData data) => MidCenterMgr.instance.ReportAppLog(data);

    public void reportCoreData(string info)
    {
    }

    public void reportCoreData(ReportData data) => MidCenterMgr.instance.ReportCoreLog(data);

    /// <summary>
    /// The video through the publisher SDK; <paramref name="extra"/> is not used. Only the first close or error
    /// of this request goes on; the host repeating one, or sending the other after it, is logged and dropped.
    /// </summary>
    public void showRewardVideoAd(bool isForce, string extra)
    {
        var settled = false;
        void Once(string what, string result, Action<string> outcome)
        {
            if (settled)
            {
                EngineLog.Warning("SdkCallGame " + what + " after the video's outcome, ignored");
                return;
            }

            settled = true;
            outcome(result);
        }

        Sdk.ShowVideoAd(
            isForce,
            OnVideoFinish,
            result => Once("onVideoError", result, OnVideoError),
            result => Once("onVideoClose", result, OnVideoClose),
            OnVideoOpenSucess);
    }

    public void showAppScoreView() => GooglePlayReviewManager.Instance.RequestReview();

    /// <summary>
    /// Answers with the SDK's switches and region, never with a failure: at once, before returning, when the
    /// SDK's start-up has finished; otherwise when it finishes.
    /// </summary>
    public void getMiddleConfig()
    {
        if (!startupFinished)
        {
            EngineLog.Info("getMiddleConfig: waiting for the SDK's start-up");
            configWaiting = true;
            return;
        }

        SendConfig();
    }

    private static void SendConfig()
    {
        var config = new ConfigData
        {
            forbid_pai = Sdk.IsHidePai,
            forbid_red_envelope = Sdk.IsReview,
            up_h = Sdk.up_h,
            region = Sdk.GetIpCountry(),
            is_ump = Sdk.is_ump,
        };
        EventBus.Send(SdkCallGame.OnGetConfigSuccessEvent, FrameworkJson.ToJson(config));
    }

    public string getDeviceStatus() => string.Empty;

    public void showToast(string content) => Sdk.ShowToast(content);

    /// <summary>The emphasised toast shows the content only.</summary>
    public void showForceToastNew(string title, string content, string bottomDesc) => Sdk.ShowCustomToast(content);

    public string getHSToken() => string.Empty;

    public void ysdkLogin()
    {
    }

    public string requestTDId() => string.Empty;

    public void requestSMId()
    {
    }

    /// <summary>The page opens in the host's help-centre web view.</summary>
    public void openWebViewDialog(string title, string url, int type, string mKefuInfo) => Sdk.ShowHelpCenter(url);

    public void loadSplashAd(int bottom)
    {
    }

    public void wxLogin()
    {
    }

    public void InitMaxSdk()
    {
        Sdk.InitAdjust();
        Sdk.InitMaxSdk();
    }

    public void closeSplash()
    {
    }

    public int getActivityNumByDate(string date) => 0;

    public void setVibrator(int duration) => Sdk.SetVibrator(duration.ToString(CultureInfo.InvariantCulture));

    public void showShortcutInfo(string info)
    {
        EngineLog.Debug("展示桌面小组件 " + info);
        Sdk.ShowWight(info);
    }

    public void reportRefer() => NewConfig.reportRefer(referCallback);

    /// <summary>
    /// The publisher SDK's start-up finished: consent for the facade, the configuration answer a request made
    /// before it has been waiting for, then the review is prepared.
    /// </summary>
    private void SDKInitFinish()
    {
        startupFinished = true;
        EventBus.Send(SdkCallGame.OnAgreeAlreadyEvent);
        if (configWaiting)
        {
            configWaiting = false;
            SendConfig();
        }

        GooglePlayReviewManager.Instance.PreloadReviewInfo();
    }

    private static void OnReferAnswer(ReferMatchReceive answer) =>
        EngineLog.Info(answer.is_self_match_tf ? "不封禁状态" : "封禁状态");

    private static void OnVideoOpenSucess(string result)
    {
        EngineLog.Warning("SdkCallGame onVideoOpenSuccess");
        EventBus.Send(SdkCallGame.OnVideoOpensuccessEvent);
    }

    private static void OnVideoError(string result) => EventBus.Send(SdkCallGame.OnVideoFailedEvent);

    /// <summary>
    /// The reward flag sits at the top level of the SDK's close result on Android. A result that cannot be read
    /// still closes the video, without a reward, so the game's callbacks always run.
    /// </summary>
    private static void OnVideoClose(string result)
    {
        EngineLog.Warning("SdkCallGame onVideoClose " + result);
        bool reward;
        try
        {
            reward = SdkCallGame.ReadRewardFlag(result, nestedOnAndroid: false) == true;
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            EngineLog.Error("SdkCallGame onVideoClose: the result cannot be read, no reward: " + e.Message);
            reward = false;
        }

        EventBus.Send(SdkCallGame.OnVideoCloseEvent, reward);
    }

    private static void OnVideoFinish(string result) => EngineLog.Warning("SdkCallGame onVideoFinish " + result);
}
