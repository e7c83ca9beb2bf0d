using AES;
using Platform.Engine;
using Platform.Json;

namespace MXPASdk;

/// <summary>
/// The middle platform's remote configuration: one request per start of the middle platform, the answer
/// stored as "configInfo" and used in place of the server when a later request fails; every stage is
/// reported to the ad log as "ip_config". Also the referrer-match request.
/// </summary>
public class NewConfig
{
    internal const string ConfigInfoKey = "configInfo";
    internal const string RecogTfKey = "recog_tf";
    internal const string ConfigTimesKey = "ConfigTimes";
    internal const string ConfigRoute = "/m_config";
    internal const string MatchRoute = "/match";

    private Action<NewConfigReceive>? _endEvent;

    /// <summary>The remote configuration: the switches and the region of the middle platform.</summary>
    public class NewConfigReceive
    {
        public string? region;
        public bool forbid_red_envelope;
        public bool forbid_used;
        public bool forbid_pai;
        public bool up_h;
        public bool is_ump;
        public bool ck_flag;
        public bool tly_flag;
        public bool ok_spin_flag;
        public bool dir_flag;
        public bool recog_ire;
        public bool recog_tf;
        public bool is_tf;
    }

    /// <summary>
    /// Starts the request. <paramref name="endEvent"/> receives the configuration, fresh or stored;
    /// <paramref name="noConfig"/> runs when the request failed and no usable copy is stored.
    /// </summary>
    public void Init(Action<NewConfigReceive> endEvent, Action? noConfig = null)
    {
        _endEvent = endEvent;
        var state = new RequestState();
        var localData = MXPASdkMgr.Instance.netUrl!._NetUrlData!.GetLocalData(ConfigRoute);
        var ds = new DS(localData);
        state.IsFirst = MXPAPlayerPrefs.GetInt(ConfigTimesKey, 0) == 0;
        ReportConfigInfo(string.Empty, 0, state.IsFirst, true);
        var body = new NewPostBody(ConfigRoute, ds);
        MidCenterMgr.instance._netMidCenter.SendToMid(
            MXPASdkMgr.SDK_CONFIG_URL,
            body,
            answer => OnAnswer(state, answer, noConfig),
            _ => OnFailure(state, noConfig));
    }

    /// <summary>The "ip_config" report of one stage of the request.</summary>
    public void ReportConfigInfo(string? info, int code, bool isFirst, bool start)
    {
        var data = new ReportData
        {
            eventName = "ip_config",
            params1 = new List<ReportParamData>
            {
                new("ip_config_value", info),
                new("ip_config_status", start ? "0" : code == 1 ? "1" : "-1"),
                new("ip_first_req", isFirst ? "True" : "False"),
            },
        };
        MXPASdkMgr.Instance.DoReportSDKData(data);
    }

    /// <summary>Starts the referrer-match request; <paramref name="endEvent"/> receives the answer's data when it has one.</summary>
    public static void reportRefer(Action<ReferMatchReceive> endEvent)
    {
        var localData = MXPASdkMgr.Instance.netUrl!._NetUrlData!.GetLocalData(MatchRoute);
        var ds = new DS(localData);
        var body = new NewPostBody(ConfigRoute, ds);
        EngineLog.Info("reportRefer.confmeUrl :" + MXPASdkMgr.SDK_MATCH_URL);
        MidCenterMgr.instance._netMidCenter.SendToMid(
            MXPASdkMgr.SDK_MATCH_URL,
            body,
            answer =>
            {
                var plain = AESTools.Decrypt(answer ?? string.Empty);
                EngineLog.Info("reportRefer ipResult :" + LogRedaction.Redact(plain));
                var data = JsonMapper.ToObject<ReceiveData<ReferMatchReceive>>(plain)?.data;
                if (data is not null)
                {
                    endEvent(data);
                }
            },
            IgnoreReferFailure);
    }

    /// <summary>The stored configuration text; "" when none is stored (a value that no longer decrypts counts as none).</summary>
    internal static string ReadStoredConfigText() => MXPAPlayerPrefs.GetString(ConfigInfoKey, string.Empty);

    private static void IgnoreReferFailure(string error)
    {
    }

    private void OnAnswer(RequestState state, string? answer, Action? noConfig)
    {
        ReceiveData<NewConfigReceive>? envelope;
        try
        {
            var plain = AESTools.Decrypt(answer ?? string.Empty);
            EngineLog.Info("m_config :" + plain);
            envelope = JsonMapper.ToObject<ReceiveData<NewConfigReceive>>(plain);
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException
            or Newtonsoft.Json.JsonException or ArgumentException)
        {
            EngineLog.Error("m_config answer cannot be read: " + e.Message);
            envelope = null;
        }

        if (envelope?.data is null)
        {
            // An unreadable or empty answer, or one without data, is no configuration: as a failed request.
            OnFailure(state, noConfig);
            return;
        }

        var info = JsonMapper.ToJson(envelope.data);
        MXPAPlayerPrefs.SetString(ConfigInfoKey, info);
        MXPAPlayerPrefs.SetString(RecogTfKey, envelope.data.recog_tf ? "True" : "False");
        try
        {
            if (!state.IsCallback)
            {
                state.IsCallback = true;
                try
                {
                    _endEvent?.Invoke(envelope.data);
                }
                finally
                {
                    ReportConfigInfo(info, envelope.code, state.IsFirst, false);
                }
            }
        }
        finally
        {
            MXPAPlayerPrefs.SetInt(ConfigTimesKey, 1);
        }
    }

    private void OnFailure(RequestState state, Action? noConfig)
    {
        var stored = ReadStoredConfigText();
        NewConfigReceive? config = null;
        if (!string.IsNullOrEmpty(stored))
        {
            try
            {
                config = JsonMapper.ToObject<NewConfigReceive>(stored);
            }
            catch (Exception e) when (e is Newtonsoft.Json.JsonException or ArgumentException)
            {
                EngineLog.Error("stored configInfo cannot be read: " + e.Message);
            }
        }

        if (config is null)
        {
            noConfig?.Invoke();
            return;
        }

        state.IsCallback = true;
        try
        {
            _endEvent?.Invoke(config);
        }
        finally
        {
            ReportConfigInfo(stored, -1, state.IsFirst, false);
        }
    }

    /// <summary>What the two handlers of one request share.</summary>
    private sealed class RequestState
    {
        public bool IsCallback;
        public bool IsFirst;
    }
}

/// <summary>The referrer-match answer's data; passed to the caller unread.</summary>
public class ReferMatchReceive
{
    public bool is_self_match;
    public bool is_self_match_tf;
    public string? self_match_ad_channel;
    public string? device_id;
    public string? package_name;
    public string? platform;
    public string? country;
    public string? self_match_site_id;
}

/// <summary>The host application's install-referrer result.</summary>
public class ReferData
{
    public long appInstallServerTime;
    public long appInstallTime;
    public long referrerClickServerTime;
    public long referrerClickTime;
    public string? referrerUrl;
    public string? installVersion;
    public bool instantExperienceLaunched;
}
