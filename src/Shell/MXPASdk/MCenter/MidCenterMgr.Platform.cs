using System.Collections;
using Platform.Engine;
using Platform.Json;

namespace MXPASdk;

/// <summary>
/// The middle platform's start: the remote configuration and the switches it sets, the behaviour
/// configuration with the attribution start it drives, and the attribution callback events.
/// </summary>
public partial class MidCenterMgr
{
    internal const string ForceReviewKey = "forcereview";
    private const float AdjustWaitSeconds = 30f;

    private Action? _showError;
    private Action? _showSucess;
    private EventReport _eventReport = new();
    private Adjust _adjust = new();
    private LogReport _logReport = new();
    private NewConfig _newConfig = new();

    /// <summary>The last behaviour-configuration data; none after a failed request.</summary>
    public EventReportData? _EventReportData;

    /// <summary>The last attribution result read from the attribution service (or the wait's empty result).</summary>
    public AdjustInitData? _AdjustInitData;

    private bool hasReceivedCallback;
    private RoutineHandle? _adjustWait;

    /// <summary>
    /// Starts the middle platform: wires the SDK manager's report entries, makes the transport, the
    /// behaviour configuration, the report sender and the remote configuration afresh, and sends the
    /// remote-configuration request. Its outcome calls <paramref name="showSucess"/> (a configuration, fresh
    /// or stored, has set the switches) or <paramref name="showError"/> (no configuration at all).
    /// </summary>
    public void Init(Action showSucess, Action showError)
    {
        _showSucess = showSucess;
        _showError = showError;
        var sdk = MXPASdkMgr.Instance;
        sdk.OnReportAppEvent = ReportAppLog;
        sdk.OnReportSDKEvent = ReportAdLog;
        _netMidCenter = new NetMidCenter();
        _eventReport = new EventReport();
        _adjust = new Adjust();
        _logReport = new LogReport();
        _newConfig = new NewConfig();
        _newConfig.Init(OnNewConfigCallBack, () => _showError?.Invoke());
    }

    /// <summary>
    /// One behaviour-configuration request; the first of the process arms the click listener. Before the SDK
    /// start-up has made the request-URL builder there is no request to sign: it is logged and nothing happens.
    /// </summary>
    public void ReqKeyBehaviorReport()
    {
        if (!ReportQuery.CanBuild)
        {
            EngineLog.Warning("ReqKeyBehaviorReport before the SDK start-up: nothing is requested");
            return;
        }

        if (!GlobalClickListener.isStart)
        {
            GlobalClickListener.isStart = true;
            GlobalClickListener.last_click_time = MXPASdkTools.GetNowTimeFrom1970();
        }

        _eventReport.Init(OnEventReport);
    }

    private void OnNewConfigCallBack(NewConfig.NewConfigReceive recv)
    {
        var sdk = MXPASdkMgr.Instance;
        sdk.IsReview = recv.forbid_red_envelope;
        MXPAPlayerPrefs.SetInt(ForceReviewKey, recv.forbid_red_envelope ? 1 : 0);
        MXPAPlayerPrefs.Save();
        sdk.IsHidePai = recv.forbid_pai;
        sdk.up_h = recv.up_h;
        sdk.is_ump = recv.is_ump;
        sdk.recog_tf = recv.recog_tf;
        sdk.recog_ire = recv.recog_ire;
        _showSucess?.Invoke();
    }

    /// <summary>Every behaviour answer starts the attribution (when active), submits its callback events and may start push.</summary>
    private void OnEventReport(EventReportData? data)
    {
        _EventReportData = data;
        if (data is null)
        {
            return;
        }

        InitAdjust(data.is_active, data.url_strategy, data.fb_app_id);
        ReportAdjustEvent(data);
        if (data.is_init_firebase)
        {
            MXPASdkMgr.Instance.InitFireBaseData();
        }
    }

    private void InitAdjust(bool is_active, string? url_strategy, string? fb_app_id)
    {
        if (!is_active)
        {
            return;
        }

        var adjust = AdjustManager.Instance;
        adjust.OnReportCoreEvent = OnReportCoreEvent;
        adjust.OnAdjustResult = InitAdjustEnd;
        adjust.InitializeAdjust(url_strategy, fb_app_id);
        _adjustWait = StartRoutine(AdjustInitTimeout(AdjustWaitSeconds));
    }

    private IEnumerator AdjustInitTimeout(float duration)
    {
        yield return new WaitSeconds(duration);
        if (!hasReceivedCallback)
        {
            EngineLog.Info("30 seconds passed without InitAdjustEnd callback, triggering manually.");
            InitAdjustEnd("{}");
        }
    }

    private void InitAdjustEnd(string info)
    {
        if (_adjustWait is { IsDone: false })
        {
            StopRoutine(_adjustWait);
        }

        _adjustWait = null;
        hasReceivedCallback = true;
        EngineLog.Info("InitAdjustEnd result=" + LogRedaction.Redact(info));
        try
        {
            _AdjustInitData = JsonMapper.ToObject<AdjustInitData>(info) ?? _AdjustInitData;
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or ArgumentException)
        {
            EngineLog.Info("AdjustInitData error:" + e.Message);
        }
    }

    private void OnReportCoreEvent(string eventName, Dictionary<string, string> dic) => ReportCoreLog(eventName, dic);

    /// <summary>Submits each callback event with its token and parameters (the last match wins) and reports it to the core log.</summary>
    private void ReportAdjustEvent(EventReportData data)
    {
        if (data.new_callback_events is null)
        {
            return;
        }

        foreach (var name in data.new_callback_events)
        {
            if (name is null)
            {
                // A nameless entry names no event: there is nothing to look up or report.
                continue;
            }

            var token = string.Empty;
            foreach (var tokens in data.new_callback_events_token ?? new())
            {
                if (tokens is not null && tokens.TryGetValue(name, out var value))
                {
                    token = value;
                }
            }

            Dictionary<string, string>? parameters = null;
            foreach (var paramSets in data.new_callback_events_params ?? new())
            {
                if (paramSets is not null && paramSets.TryGetValue(name, out var value))
                {
                    parameters = value;
                }
            }

            AdjustManager.Instance.TrackEvent(token, parameters);
            ReportCoreLog(name, new Dictionary<string, string> { ["new_callback_events_token"] = token });
        }
    }
}
