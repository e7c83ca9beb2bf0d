using Platform.Engine;
using Platform.Java;

namespace MXPASdk;

/// <summary>
/// The SDK manager's object and the small queries every request, report and flow of the SDK asks of it:
/// client information, device id, countries, device status, network state, screen size; the user-id store,
/// the report shortcuts, the host's string-command entry and the <c>ngister</c> signature.
/// </summary>
public partial class MXPASdkMgr
{
    public const string ObjectName = "MXPASdkMgr";

    private static MXPASdkMgr? _instance;

    /// <summary>The last device-status command of the host failed, and that was logged.</summary>
    private bool _deviceStatusFailing;

    /// <summary>The app-log entry of the middle platform; set by its start.</summary>
    public Action<ReportData>? OnReportAppEvent;

    /// <summary>The ad-log entry of the middle platform; set by its start.</summary>
    public Action<ReportData>? OnReportSDKEvent;

    /// <summary>The request-URL builder, made during start-up once the client information is known.</summary>
    public NetUrl? netUrl;

    /// <summary>
    /// The one manager. On first use creates the persistent object "MXPASdkMgr" with the manager and the
    /// failed-report queue (which loads at once).
    /// </summary>
    public static MXPASdkMgr Instance
    {
        get
        {
            if (_instance is null || _instance.IsDestroyed)
            {
                var owner = new SceneObject(ObjectName);
                _instance = owner.AddComponent<MXPASdkMgr>();
                owner.AddComponent<FailReportManager>();
                SceneObject.KeepAcrossLoads(owner);
            }

            return _instance;
        }
    }

    /// <summary>The client information, read once per process from the client-information JSON.</summary>
    public MXPASdkClientInfo GetClientInfo()
    {
        if (_clientInfo is not null)
        {
            return _clientInfo;
        }

        var json = MXPASdkClientInfoMgr.GetRequestParams();
        EngineLog.Info("_clientInfo:" + LogRedaction.Redact(json));
        _clientInfo = Platform.Json.EngineJson.FromJson<MXPASdkClientInfo>(json) ?? new MXPASdkClientInfo();
        return _clientInfo;
    }

    /// <summary>
    /// The client information a report body carries: the record of the process once it is built, else (a report
    /// made before the start-up has fetched the advertising id) a fresh read that is not kept, so the record of the
    /// process is still built after that fetch.
    /// </summary>
    internal MXPASdkClientInfo ClientInfoForReport() =>
        _clientInfo ?? Platform.Json.EngineJson.FromJson<MXPASdkClientInfo>(MXPASdkClientInfoMgr.GetRequestParams()) ?? new MXPASdkClientInfo();

    public string GetDeviceId() => MXPASdkClientInfoMgr.GetDeviceId();

    public static string GetNetwork() => AppInfo.InternetReachability switch
    {
        NetworkReachability.ViaLocalAreaNetwork => "wifi",
        NetworkReachability.ViaCarrierDataNetwork => "mobile",
        NetworkReachability.NotReachable => "no network",
        _ => "unknown",
    };

    public int GetScreenWidth() => Screen.Width;

    public int GetScreenHeight() => Screen.Height;

    public bool IsNetworkAvailable() => true;

    public string? GetIpCountry() => MidCenterMgr.GetIpCountry();

    /// <summary>The two-letter region of the current culture.</summary>
    public string GetRealCountry() => CultureRegion.Current();

    /// <summary>
    /// The host's device-status text, asked once and cached; an empty answer is asked again next time. A host
    /// that fails the command gives the empty text, so every request and report is still built; the failure is
    /// logged once until the host answers again.
    /// </summary>
    public string GetDeviceStatus()
    {
        if (string.IsNullOrEmpty(device_status))
        {
            try
            {
                device_status = GameCallMessage<string>(new object[] { "tornvaleInfo" });
                _deviceStatusFailing = false;
            }
            catch (JavaBridgeException e)
            {
                if (!_deviceStatusFailing)
                {
                    _deviceStatusFailing = true;
                    EngineLog.Error("device status cannot be had from the host: " + e.Message);
                }

                return string.Empty;
            }
        }

        return device_status ?? string.Empty;
    }

    /// <summary>Keeps the game's user id; a record without one is logged and nothing is stored.</summary>
    public void SetUserInfo(ADUserInfo? userInfo)
    {
        if (userInfo?.user_id is null)
        {
            EngineLog.Warning("SetUserInfo: no user_id, nothing stored");
            return;
        }

        MXPAPlayerPrefs.SetString(MidCenterMgr.UserIdKey, userInfo.user_id);
    }

    public void DoAppReport(string eventName, string paramName, string paramValue)
    {
        EngineLog.Info("###eventName:" + eventName + "  paramValue" + paramValue);
        var data = new ReportData
        {
            eventName = eventName,
            params1 = new List<ReportParamData> { new(paramName, paramValue) },
        };
        OnReportAppEvent?.Invoke(data);
    }

    public void DoReportData(ReportData data) => OnReportAppEvent?.Invoke(data);

    public void DoReportSDKData(ReportData data) => OnReportSDKEvent?.Invoke(data);

    /// <summary>
    /// The host's string-command entry: each element must be a text; they go, in order, as one Java string
    /// argument each to the activity class's static entry, whose answer is returned. When start-up could not
    /// make the activity handle, it is made here; a host that still refuses it raises a bridge error.
    /// </summary>
    public T? GameCallMessage<T>(object[] args)
    {
        var texts = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            texts[i] = (string)args[i];
        }

        mAndroidJavaObject ??= JavaBridge.NewObject(HostBridgeNames.HostActivityClass);
        return mAndroidJavaObject.CallStatic<T>(HostBridgeNames.CommandEntry, texts);
    }

    /// <summary>The <c>ngister</c> signature of a request, with the key derived afresh.</summary>
    public string GetNgister(string route, long time, string nonce) =>
        RequestSignatures.Ngister(route, AppInfo.Version, MXPASdkClientInfoMgr.GetDeviceId(), time, nonce, AES.AESTools.GetRealKey());

    /// <summary>Base64 of the MD5 digest of the text's UTF-8 bytes.</summary>
    public static string GetMd5Base64String(string input) => RequestSignatures.Md5Base64(input);

    /// <summary>Forgets the manager (and with it the cached client information and device status).</summary>
    internal static void ResetForTests() => _instance = null;

    protected override void OnDestroyed()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }
}
