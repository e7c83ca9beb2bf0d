using System.Globalization;
using AES;
using Newtonsoft.Json;
using Platform.Engine;
using Platform.Json;

namespace MXPASdk;

/// <summary>
/// The behaviour-configuration request: one request per <see cref="Init"/>, each stage reported to the ad
/// log as "behavior_config"; the answer sets the click listener's interval and goes to the end callback.
/// </summary>
public class EventReport
{
    internal const string EventRoute = "/sdk/event";
    internal const string EventReportTimesKey = "EventReportTimes";

    private Action<EventReportData?>? _endEvent;

    /// <summary>Sends one request; <paramref name="endEvent"/> receives the answer's data, or null when there is none.</summary>
    public void Init(Action<EventReportData?> endEvent)
    {
        _endEvent = endEvent;
        var body = new PostBody(EventRoute);
        Report(string.Empty, 0, IsFirst());
        MidCenterMgr.instance._netMidCenter.SendToMid(MXPASdkMgr.SDK_EVENT_URL, body, OnAnswer, OnFailure);
    }

    /// <summary>The "behavior_config" report of one stage: "0" sent, "1" answered, "-1" failed.</summary>
    public void Report(string? info, int code, bool isFirst)
    {
        var data = new ReportData
        {
            eventName = "behavior_config",
            params1 = new List<ReportParamData>
            {
                new("behavior_config_value", info),
                new("behavior_config_status", code.ToString(CultureInfo.InvariantCulture)),
                new("behavior_first_req", isFirst ? "True" : "False"),
            },
        };
        MXPASdkMgr.Instance.DoReportSDKData(data);
    }

    private static bool IsFirst() => MXPAPlayerPrefs.GetInt(EventReportTimesKey, 0) == 0;

    private void OnAnswer(string? answer)
    {
        ReceiveData<EventReportData>? envelope;
        try
        {
            envelope = JsonMapper.ToObject<ReceiveData<EventReportData>>(AESTools.Decrypt(answer ?? string.Empty));
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException
            or Newtonsoft.Json.JsonException or ArgumentException)
        {
            // An answer that cannot be read is no answer: the failure path.
            EngineLog.Error("behaviour answer cannot be read: " + e.Message);
            OnFailure("behaviour answer cannot be read: " + e.Message);
            return;
        }

        if (envelope is null)
        {
            EngineLog.Error("behaviour answer is empty");
            OnFailure("behaviour answer is empty");
            return;
        }

        Report(JsonMapper.ToJson(envelope), 1, IsFirst());
        var data = envelope.data;
        if (data is not null)
        {
            if (data.interval_seconds > 0)
            {
                GlobalClickListener.time = data.interval_seconds;
            }
            else
            {
                EngineLog.Warning("behaviour answer without a positive interval_seconds, the interval in force stays");
            }
        }

        End(data);
    }

    private void OnFailure(string error)
    {
        Report(error, -1, IsFirst());
        End(null);
    }

    /// <summary>The end callback; the first-request flag is stored also when the callback throws.</summary>
    private void End(EventReportData? data)
    {
        try
        {
            _endEvent?.Invoke(data);
        }
        finally
        {
            MXPAPlayerPrefs.SetInt(EventReportTimesKey, 1);
        }
    }

    public class Data
    {
    }
}

/// <summary>
/// The behaviour configuration: attribution switch and strategy, callback events, the request interval. Its
/// JSON keeps the declared order: the members from the first list property on carry their place, as the
/// writer would otherwise put the two properties after every field.
/// </summary>
public class EventReportData
{
    public string? package_name;
    public string? device_id;
    public string? location;
    public string? platform;
    public string? sdk_version;
    public string? version_name;
    public bool is_check_ok;
    public bool is_active;
    public bool is_init_skan;
    public bool is_init_firebase;
    public string? sdk_source;
    public int interval_seconds;
    public List<string?>? new_callback_events;

    [JsonProperty(Order = 1)]
    public List<Dictionary<string, string>?>? new_callback_events_token { get; set; }

    [JsonProperty(Order = 2)]
    public List<Dictionary<string, Dictionary<string, string>>?>? new_callback_events_params { get; set; }

    [JsonProperty(Order = 3)]
    public bool is_self_match_tf;

    [JsonProperty(Order = 4)]
    public string? self_match_ad_channel;

    [JsonProperty(Order = 5)]
    public bool is_need_wait_adjust;

    [JsonProperty(Order = 6)]
    public string? url_strategy;

    [JsonProperty(Order = 7)]
    public bool is_eea;

    [JsonProperty(Order = 8)]
    public bool is_eea_window;

    [JsonProperty(Order = 9)]
    public string? fb_app_id;
}
