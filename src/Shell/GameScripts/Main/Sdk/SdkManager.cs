using System.Globalization;
using AES;
using Main;
using MXPASdk;
using Newtonsoft.Json;
using Platform.Engine;
using Platform.Framework;

namespace SDK;

/// <summary>
/// The static facade through which the launcher and the game reach the platform SDK. It holds the binding,
/// wires the receiver's events to its handlers, runs the launcher's continuation once when the player's
/// consent is known (the consent gate), copies the middle-platform configuration into <see cref="Constant"/>,
/// caches the client information, signs the launcher's requests and forwards the rest to the binding.
/// Main thread; every handler runs inside the event sends of the receiver and the bindings.
/// </summary>
public static class SdkManager
{
    private static ISDKHelper? sdkHelper;
    private static SdkCallGame? sdkCallGame;
    private static ClientInfo? clientInfo;
    private static Action? OnGetScucess;
    private static Action? OnGetFail;
    private static Action? OnInitSDKEvent;

    /// <summary>The device token of the launcher's requests; also written by the host's token message.</summary>
    public static string? HSToken;

    private static bool isInit;
    private static bool configProcessed;
    private static string? lastConfigJson;

    private static ISDKHelper Helper => sdkHelper ?? throw new InvalidOperationException("SdkManager.Init has not run");

    /// <summary><see cref="Init"/> has taken its binding, so the client information can be asked for.</summary>
    internal static bool HasStarted => sdkHelper is not null;

    /// <summary>Starts the facade with the publisher-backed binding; runs once per process.</summary>
    public static void Init() => Init(new USAndroidSdk());

    /// <summary>
    /// Finds the receiver, registers the facade's listeners, takes <paramref name="binding"/> and starts it;
    /// opens the consent gate at once when the host reported consent before anyone listened.
    /// </summary>
    internal static void Init(ISDKHelper binding)
    {
        if (sdkHelper is not null)
        {
            EngineLog.Warning("SdkManager.Init: already initialised");
            return;
        }

        sdkCallGame = SceneObject.Find(SdkCallGame.ListenName)?.GetComponent<SdkCallGame>();
        if (sdkCallGame is null)
        {
            EngineLog.Error("SdkManager: the launch scene has no SdkCallGame named " + SdkCallGame.ListenName);
        }

        EventBus.AddListener(SdkCallGame.OnGetConfigFailEvent, OnGetConfigFail);
        EventBus.AddListener<string>(SdkCallGame.OnGetConfigSuccessEvent, OnGetConfigSuccess);
        EventBus.AddListener(SdkCallGame.OnRefuseAndExistEvent, QuitApp);
        EventBus.AddListener(SdkCallGame.OnAgreeAlreadyEvent, OnInitSDK);
        EventBus.AddListener(SdkCallGame.OnAgreeAndEnterEvent, OnInitSDK);
        EventBus.AddListener(SdkCallGame.OnYSDKLoginEvent, OnYSDKLogin);
        sdkHelper = binding;
        InitSDK();
    }

    /// <summary>Stores the continuation that the consent gate runs (replacing an earlier one).</summary>
    public static void SetInitSDKEvent(Action action) => OnInitSDKEvent = action;

    /// <summary>
    /// Asks the binding for the middle-platform configuration; the answer's handling is re-armed. A failure
    /// runs the failure callback once; an answer runs the success callback once and forgets both, so a failure
    /// after the configuration has arrived only logs.
    /// </summary>
    public static void GetMiddleConfig(Action success, Action fail)
    {
        EngineLog.Info("GetMiddleConfig===========>");
        OnGetScucess = success;
        OnGetFail = fail;
        configProcessed = false;
        Helper.getMiddleConfig();
    }

    /// <summary>The client information, built from the binding's text on the first call and then kept.</summary>
    /// <exception cref="JsonException">the binding's text is not a client-information record.</exception>
    public static ClientInfo GetClientInfo()
    {
        if (clientInfo is not null)
        {
            return clientInfo;
        }

        var text = Helper.getClientInfo();
        EngineLog.Debug("_clientInfo:" + LogRedaction.Redact(text));
        clientInfo = SdkCallGame.ReadRecord<ClientInfo>(text);
        var channel = clientInfo.channel_name;
        Constant.isVivo = channel is "vivo" or "xiaomi" or "huawei" or "honor";
        Constant.isOppo = channel is "oppo";
        return clientInfo;
    }

    public static void SetUserInfo(ADUserInfo userInfo) => Helper.setUserInfo(FrameworkJson.ToJson(userInfo));

    /// <summary>The signature of a launcher request to <paramref name="route"/>, with the client information's identity.</summary>
    public static string GetNgister(string route, long time, string nonce)
    {
        var info = GetClientInfo();
        return Ngister(route, info.version_name, info.channel_name, info.device_id, time, nonce, AESTools.RealKey);
    }

    /// <summary>
    /// The launcher's request signature from explicit inputs: the MD5 of "/route version channel device time
    /// nonce key" in URL-safe Base64 without padding (22 characters). An absent value counts as empty.
    /// </summary>
    public static string Ngister(string? route, string? version, string? channel, string? deviceId, long time, string? nonce, string realKey)
    {
        var text = string.Format(CultureInfo.InvariantCulture, "/{0} {1} {2} {3} {4} {5} {6}", route, version, channel, deviceId, time, nonce, realKey);
        return GetMd5Base64String(text).Replace('+', '-').Replace('/', '_').TrimEnd('=');
    }

    /// <summary>The two-letter region of the device's current culture ("US" when the culture names none).</summary>
    public static string GetRealCountry() => CultureRegion.Current();

    /// <summary>Opens the address with the system's default handler.</summary>
    public static void JumpUrl(string url) => ExternalUrls.Open(url);

    /// <summary>An app report; without a dictionary it carries the device id and the game version.</summary>
    public static void ReportData(string eventName, IDictionary<string, string>? dict = null) =>
        Helper.reportData(Report(eventName, dict));

    /// <summary>A core report; without a dictionary it carries the device id and the game version.</summary>
    public static void ReportCoreData(string eventName, IDictionary<string, string>? dict = null) =>
        Helper.reportCoreData(Report(eventName, dict));

    /// <summary>The device token, asked of the binding while it is absent or empty.</summary>
    public static string? GetHSToken()
    {
        if (string.IsNullOrEmpty(HSToken))
        {
            HSToken = Helper.getHSToken();
        }

        return HSToken;
    }

    /// <summary>The anti-addiction login, only while the middle platform switches it on.</summary>
    public static void YsdkLogin()
    {
        if (!Constant.ysdk_flag)
        {
            return;
        }

        Helper.ysdkLogin();
        ReportData("ysdkLogin");
    }

    /// <summary>The user-agreement page, with the review flag, channel, device id and debug flag.</summary>
    public static void OpenDealDialog() =>
        OpenPage("用户协议", 1, "{0}&rootfd={1}&channel_name={2}&device_id={3}&debug={4}", GlobalSettings.UserAgreementURL);

    /// <summary>The privacy page, with the review flag, channel and device id.</summary>
    public static void OpenPrivacyDialog() =>
        OpenPage("隐私政策", 0, "{0}&fd={1}&channel_name={2}&device_id={3}", GlobalSettings.PrivacyURL);

    /// <summary>A WeChat login; the code comes back through the receiver to <paramref name="code_cb"/>.</summary>
    public static void WxLogin(Action<string> code_cb)
    {
        if (sdkCallGame is null)
        {
            EngineLog.Error("WxLogin: no receiver for the login code");
        }
        else
        {
            sdkCallGame.OnGetWechatCode = code_cb;
        }

        Helper.wxLogin();
    }

    public static int GetActivityNumByDate(string date)
    {
        var count = Helper.getActivityNumByDate(date);
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "GetActivityNumByDate ======>{0}", count));
        return count;
    }

    /// <summary>An ordinary toast, or (<paramref name="normal"/> false) the emphasised one.</summary>
    public static void ShowToast(string desc, bool normal)
    {
        if (normal)
        {
            Helper.showToast(desc);
        }
        else
        {
            Helper.showForceToastNew("看完视频", desc, string.Empty);
        }
    }

    public static string GetDeviceStatus() => Helper.getDeviceStatus();

    public static void showRewardVideoAd(bool isForce, string extra) => Helper.showRewardVideoAd(isForce, extra);

    public static void ShowAppScoreView() => Helper.showAppScoreView();

    public static string RequestTDId() => Helper.requestTDId();

    public static void RequestSMId() => Helper.requestSMId();

    public static void OpenWebViewDialog(string title, string url, int type, string mKefuInfo) =>
        Helper.openWebViewDialog(title, url, type, mKefuInfo);

    public static void LoadSplashAd() => Helper.loadSplashAd(0);

    public static void InitMaxSdk() => Helper.InitMaxSdk();

    public static void SetVibrator(int duration) => Helper.setVibrator(duration);

    public static void ShowShortcutInfo(string info) => Helper.showShortcutInfo(info);

    public static void ReportRefer() => Helper.reportRefer();

    public static void InitWd() => Helper.initWd();

    internal static void ResetForTests()
    {
        sdkHelper = null;
        sdkCallGame = null;
        clientInfo = null;
        OnGetScucess = null;
        OnGetFail = null;
        OnInitSDKEvent = null;
        HSToken = null;
        isInit = false;
        configProcessed = false;
        lastConfigJson = null;
    }

    private static void InitSDK()
    {
        Helper.initOtherSDK();
        if (sdkCallGame is { IsInit: true })
        {
            EngineLog.Info("可以直接初始化了");
            OnInitSDK();
        }
    }

    /// <summary>The consent gate: opens once per process and runs the continuation stored by then.</summary>
    private static void OnInitSDK()
    {
        if (isInit)
        {
            return;
        }

        var continuation = OnInitSDKEvent;
        isInit = true;
        continuation?.Invoke();
        CloseSplash();
    }

    private static void OnYSDKLogin()
    {
        Constant.isYSDKLoginSuccess = true;
        ShowToast("已在防沉迷系统实名认证，可直接进入游戏", true);
    }

    /// <summary>
    /// An answer to the configuration request: copies the switches (an empty text keeps them) and runs the
    /// pending success callback once. The same text again, with no new request in between, is ignored.
    /// </summary>
    /// An answer that is not a configuration record changes nothing and takes the failure path, so the
    /// launcher is never left waiting on an unreadable answer.
    private static void OnGetConfigSuccess(string? json)
    {
        if (configProcessed && json == lastConfigJson)
        {
            EngineLog.Warning("配置已处理过且内容未变化，忽略重复调用");
            return;
        }

        EngineLog.Warning("OnGetConfigSuccess===========>" + json);
        if (!string.IsNullOrEmpty(json))
        {
            ConfigData config;
            try
            {
                config = SdkCallGame.ReadRecord<ConfigData>(json);
            }
            catch (JsonException e)
            {
                EngineLog.Error("OnGetConfigSuccess: the configuration cannot be read: " + e.Message);
                OnGetConfigFail();
                return;
            }

            Constant.region = Constant.AcceptedRegion(config.region);
            Constant.forbid_red_envelope = config.forbid_red_envelope;
            Constant.forbid_pai = config.forbid_pai;
            Constant.forbid_used = config.forbid_used;
            Constant.is_forbid = config.is_forbid;
            Constant.ysdk_flag = config.ysdk_flag;
            Constant.up_h = config.up_h;
            Constant.is_ump = config.is_ump;
        }

        lastConfigJson = json;
        configProcessed = true;

        // Taken before it runs, so a callback that asks again keeps the callbacks it stores. The failure
        // callback goes too: once the configuration is in place, a later failure changes nothing.
        var success = OnGetScucess;
        OnGetScucess = null;
        OnGetFail = null;
        success?.Invoke();
    }

    private static void OnGetConfigFail()
    {
        var fail = OnGetFail;
        if (fail is null)
        {
            EngineLog.Warning("OnGetConfigFail: no configuration request is waiting, ignored");
            return;
        }

        OnGetFail = null;
        fail.Invoke();
    }

    private static void CloseSplash()
    {
        EngineLog.Info("关闭闪屏");
        Helper.closeSplash();
    }

    /// <summary>
    /// A page address from its setting (which already ends in a query) and the values in order: the review
    /// flag as 1 or 0, the channel, the device id and the negated online flag. The values go in as they are.
    /// </summary>
    private static void OpenPage(string title, int type, string format, string page)
    {
        var info = GetClientInfo();
        var url = string.Format(
            CultureInfo.InvariantCulture,
            format,
            page,
            Constant.isVivoForbid ? 1 : 0,
            info.channel_name,
            info.device_id,
            (!GlobalSettings.IsOnline).ToString());
        EngineLog.Info(title + "url: " + LogRedaction.Redact(url));
        OpenWebViewDialog(title, url, type, string.Empty);
    }

    private static void QuitApp() => EngineLoop.Quit();

    private static string GetMd5Base64String(string text) => RequestSignatures.Md5Base64(text);

    private static MXPASdk.ReportData Report(string eventName, IDictionary<string, string>? dict)
    {
        dict ??= new Dictionary<string, string>
        {
            ["device_id"] = GetClientInfo().device_id ?? string.Empty,
            ["game_version"] = GlobalSettings.GameVersion,
        };
        return new MXPASdk.ReportData(eventName, dict);
    }
}
