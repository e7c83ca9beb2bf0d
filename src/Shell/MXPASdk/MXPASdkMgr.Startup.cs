using System.Collections;
using System.Globalization;
using Assets.Other.MXPASdk;
using Platform.Engine;
using Platform.Java;

namespace MXPASdk;

/// <summary>An ad revenue record of the SDK; kept for the game code.</summary>
public class FireBaseEntry
{
    public string? network_name;
    public string? display_name;
    public string? ad_unit_id;
    public double revenue;
}

/// <summary>A parameter record of the SDK; kept for the game code.</summary>
public class ParamData
{
    public string? adjustKey;
    public string? ipBaseUrl;
    public string? appCode;
    public string? category;
    public string? vgKey;
}

/// <summary>
/// The SDK's start-up: the advertising id (stored, else asked of the host and awaited for at most
/// <see cref="AdvertisingIdWaitSeconds"/> of game time), the client information, the middle platform, the
/// launch reports and the first page report; afterwards every pause and resume is reported as leaving and
/// entering the page.
/// </summary>
public partial class MXPASdkMgr
{
    /// <summary>The longest wait for the host's advertising id, in seconds of game time.</summary>
    public const double AdvertisingIdWaitSeconds = 10.0;

    /// <summary>How often the middle platform is restarted after it ended without a configuration.</summary>
    private const int MiddlePlatformRestarts = 4;

    /// <summary>Starts the SDK; <paramref name="finishcallback"/> runs once the remote configuration is in place.</summary>
    public void InitSDK(Action? finishcallback)
    {
        EngineLog.Info("MXPASdk init!");
        InitFinish = finishcallback;
        _ = NativeDispatcher.Instance;
        if (mAndroidJavaObject is null)
        {
            // A host that refuses the handle does not stop start-up: the string commands make it when first sent.
            try
            {
                mAndroidJavaObject = JavaBridge.NewObject(HostBridgeNames.HostActivityClass);
                EngineLog.Info("mAndroidJavaObject =" + mAndroidJavaObject);
            }
            catch (JavaBridgeException e)
            {
                EngineLog.Error("the host activity handle cannot be made: " + e.Message);
            }
        }

        StartRoutine(FetchGoogleIdAndInit());
    }

    /// <summary>Sends the behaviour-configuration request (its first call arms the click listener); after start-up only.</summary>
    public void InitAdjust() => MidCenterMgr.instance.ReqKeyBehaviorReport();

    /// <summary>The behaviour-configuration request, for the game code.</summary>
    public void KeyBehaviorReport() => MidCenterMgr.instance.ReqKeyBehaviorReport();

    /// <summary>An app report with the device id added unless the values carry one.</summary>
    public void DoAppReport(string eventName, Dictionary<string, object?>? values) =>
        MidCenterMgr.instance.ReportAppLog(eventName, WithDeviceId(values));

    /// <summary>A core report with the device id added unless the values carry one.</summary>
    public void DoCoreReport(string eventName, Dictionary<string, object?>? values) =>
        MidCenterMgr.instance.ReportCoreLog(eventName, WithDeviceId(values));

    /// <summary>Leaving and entering the page, once start-up has sent the first entry.</summary>
    protected override void OnPause(bool paused)
    {
        if (isFirst)
        {
            return;
        }

        if (paused)
        {
            EngineLog.Info("Application is paused.");
            OnLeavePage();
        }
        else
        {
            EngineLog.Info("Application is resumed.");
            OnEnterPage();
        }
    }

    private Dictionary<string, object?> WithDeviceId(Dictionary<string, object?>? values)
    {
        values ??= new Dictionary<string, object?>();
        if (!values.ContainsKey("device_id"))
        {
            values["device_id"] = GetDeviceId();
        }

        return values;
    }

    private IEnumerator FetchGoogleIdAndInit()
    {
        googleidGetTime = MXPASdkTools.GetNowTimeFrom1970();
        if (HasReadableAdvertisingId())
        {
            // The id itself is a device identifier and stays out of the log.
            EngineLog.Info("GoogleAdId stored: " + LogRedaction.Mask);
            GetClientInfo();
            ContinueInit();
            yield break;
        }

        // Nested, so that the start-up goes on in the very frame in which the wait ends.
        yield return FetchGoogleAdIdWithTimeout();
        ContinueInit();
    }

    private IEnumerator FetchGoogleAdIdWithTimeout()
    {
        StartRoutine(FetchGoogleAdId());
        var t0 = GameClock.Time;
        while (!MXPAPlayerPrefs.HasKey(GoogleAdIdKey) && GameClock.Time - t0 < AdvertisingIdWaitSeconds)
        {
            yield return null;
        }

        if (MXPAPlayerPrefs.HasKey(GoogleAdIdKey))
        {
            EngineLog.Info("GetGoogleAd Received ID: " + LogRedaction.Mask);
        }
        else
        {
            isFetchGoogleIdTimeout = true;
            EngineLog.Info("GetGoogleAd ID request timed out. Proceeding without it.");
        }

        GetClientInfo();
    }

    private IEnumerator FetchGoogleAdId()
    {
        if (IsAndroid)
        {
            EngineLog.Info("GetGoogleAdId");
            JavaBridge.CallStatic(
                HostBridgeNames.GoogleUtils.Class,
                HostBridgeNames.GoogleUtils.RequestGoogleAdId,
                JavaBridge.CurrentActivity,
                new IdentifierCallback());
        }

        yield return null;
    }

    /// <summary>
    /// Whether an advertising id is stored. A stored value that no longer decrypts counts as none: it is
    /// removed, so the host is asked again and its answer replaces it.
    /// </summary>
    private static bool HasReadableAdvertisingId()
    {
        if (!MXPAPlayerPrefs.HasKey(GoogleAdIdKey))
        {
            return false;
        }

        const string unreadable = "\u0000unreadable";
        if (MXPAPlayerPrefs.GetString(GoogleAdIdKey, unreadable) == unreadable)
        {
            MXPAPlayerPrefs.DeleteKey(GoogleAdIdKey);
            return false;
        }

        return true;
    }

    private void ContinueInit()
    {
        EngineLog.Info("###ContinueInit");
        netUrl = new NetUrl();
        netUrl.Init();
        InitMCenter();
        GlobalClickListener.Init();
        AppLaunchReport();
        if (isFirst)
        {
            isFirst = false;
            OnEnterPage();
        }
    }

    private void InitMCenter() => MidCenterMgr.instance.Init(MCenterSucess, MCenterError);

    private void MCenterSucess()
    {
        EngineLog.Info("MXPASdk init Success!");
        FinishStartup();
    }

    private void MCenterError()
    {
        if (MCGetConfigCount >= MiddlePlatformRestarts)
        {
            EngineLog.Info("MXPASdk init fail!");
            FinishStartup();
            return;
        }

        // Counted first: a restart whose failure arrives inside the call must not restart again on the same count.
        MCGetConfigCount++;
        InitMCenter();
    }

    /// <summary>
    /// The referrer fetch (unless switched off), then the finished callback. A referrer request the host
    /// refuses is logged and does not hold start-up back.
    /// </summary>
    private void FinishStartup()
    {
        if (!recog_ire)
        {
            try
            {
                FetchRefer();
            }
            catch (JavaBridgeException e)
            {
                EngineLog.Error("GetGoogleRefer failed: " + e.Message);
            }
        }

        InitFinish?.Invoke();
    }

    private void AppLaunchReport()
    {
        var status = string.IsNullOrEmpty(MXPAPlayerPrefs.GetString(GoogleAdIdKey, string.Empty)) ? "-1" : "1";
        MidCenterMgr.instance.ReportAdLog(new ReportData
        {
            eventName = "gaid_get",
            params1 = new List<ReportParamData>
            {
                new("gaid_get_time", MXPASdkTools.GetTotalMillisecondsToNow(googleidGetTime).ToString(CultureInfo.InvariantCulture)),
                new("gaid_get_status", status),
            },
        });
        ReportAppEvent("b_launch_app");
    }

    private void OnEnterPage()
    {
        startTime = MXPASdkTools.GetNowTimeFrom1970();
        SendPageReports("b_entry_page", duration: null);
    }

    private void OnLeavePage()
    {
        var duration = ((float)MXPASdkTools.GetTotalMillisecondsToNow(startTime)).ToString(CultureInfo.InvariantCulture);
        SendPageReports("b_leave_page", duration);
    }

    /// <summary>The app report (page as "act_page") and the core report (page as "page_id") of one page event.</summary>
    private void SendPageReports(string eventName, string? duration)
    {
        var timeout = isFetchGoogleIdTimeout ? "True" : "False";
        MidCenterMgr.instance.ReportAppLog(PageReport(eventName, "act_page", duration, timeout));
        MidCenterMgr.instance.ReportCoreLog(PageReport(eventName, "page_id", duration, timeout));
    }

    private static ReportData PageReport(string eventName, string pageKey, string? duration, string timeout)
    {
        var parameters = new List<ReportParamData> { new(pageKey, HostBridgeNames.HostActivityName) };
        if (duration is not null)
        {
            parameters.Add(new ReportParamData("duration", duration));
        }

        parameters.Add(new ReportParamData("isGetGoogleIdTimeout", timeout));
        return new ReportData { eventName = eventName, params1 = parameters };
    }

    /// <summary>The host's advertising-id answer; runs on a host thread and only queues the store write.</summary>
    public sealed class IdentifierCallback : JavaProxy
    {
        public IdentifierCallback()
            : base(HostBridgeNames.GoogleUtils.Callback)
        {
        }

        /// <summary>Stores the id as it came (an empty id too; no id at all counts as an empty one) and saves at once.</summary>
        public void onDataReceived(string? adId) =>
            NativeDispatcher.Instance.Enqueue(() =>
            {
                MXPAPlayerPrefs.SetString(GoogleAdIdKey, adId ?? string.Empty);
                MXPAPlayerPrefs.Save();
                EngineLog.Info("GoogleAdId saved");
            });
    }
}
