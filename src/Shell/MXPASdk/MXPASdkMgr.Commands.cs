using Assets.Other.MXPASdk;
using Platform.Engine;
using Platform.Json;

namespace MXPASdk;

/// <summary>
/// The host's string commands (toasts, notification, help page, vibration, home-screen widget, push-service
/// data), each one command word and one value through <see cref="GameCallMessage{T}"/>; and the report entries
/// through which the native side sends app, ad and core reports.
/// </summary>
public partial class MXPASdkMgr
{
    public void ShowToast(string msg) => SendCommand("tornvaleAlert", msg);

    public void ShowCustomToast(string msg) => SendCommand("tornvaleHtmlDisplay", msg);

    public void ShowMidToast(string msg) => SendCommand("tornvaleCustomToast", msg);

    public void ShowNotification(string msg) => SendCommand("tornvaleNotification", msg);

    public void FireBaseDataReport(string msg) => SendCommand("tornvaleFirebaseReport", msg);

    /// <summary>Shows the home-screen widget offer.</summary>
    public void ShowWight(string msg) => SendCommand("tornvaleUninstallWidget", msg);

    /// <summary>Opens the help page at the address in the host's web view.</summary>
    public void ShowHelpCenter(string url) => SendCommand("tornvaleHelp", url);

    /// <summary>Vibrates for the duration, in milliseconds as decimal text.</summary>
    public void SetVibrator(string duration) => SendCommand("tornvaleVibration", duration);

    public void SaveFBConfig(string data)
    {
        EngineLog.Info("GetAdConfig  " + data);
        SendCommand("tornvaleFBControl", data);
    }

    public void SaveFBControl(string data)
    {
        EngineLog.Info("GetAdConfig  " + data);
        SendCommand("tornvaleFBShow", data);
    }

    public void ShowScoreView()
    {
    }

    public void SetVibratoLight()
    {
    }

    public void CanInitAdjust()
    {
    }

    public string GetNetworkOperator() => string.Empty;

    /// <summary>An ad report from the native side; callable from any thread, sent on the main thread.</summary>
    public void ReportAdLogFromNative(string? event_name, string? jsonparams) =>
        ReportFromNative(nameof(ReportAdLogFromNative), event_name, jsonparams, (name, parameters) => MidCenterMgr.instance.ReportAdLog(name, parameters));

    /// <summary>An app report from the native side; callable from any thread, sent on the main thread.</summary>
    public void ReportAppLogFromNative(string? event_name, string? jsonparams) =>
        ReportFromNative(nameof(ReportAppLogFromNative), event_name, jsonparams, (name, parameters) => MidCenterMgr.instance.ReportAppLog(name, parameters));

    /// <summary>A core report from the native side; callable from any thread, sent on the main thread.</summary>
    public void ReportCoreLogFromNative(string? event_name, string? jsonparams) =>
        ReportFromNative(nameof(ReportCoreLogFromNative), event_name, jsonparams, (name, parameters) => MidCenterMgr.instance.ReportCoreLog(name, parameters));

    /// <summary>One command word and its value; errors of the host reach the caller.</summary>
    private void SendCommand(string command, string? value) => GameCallMessage<string>(new object[] { command, value! });

    /// <summary>
    /// Reads the parameters on the calling thread and hands the report to the main thread. Parameters that are
    /// not JSON are logged and left out, so the report still goes; only a missing event name stops it.
    /// The parameters are logged with device identifiers masked.
    /// </summary>
    private static void ReportFromNative(string entry, string? eventName, string? jsonparams, Action<string, Dictionary<string, object?>> family)
    {
        try
        {
            EngineLog.Info(entry + " - event_name: " + eventName + ", jsonparams: " + LogRedaction.Redact(jsonparams));
            if (string.IsNullOrEmpty(eventName))
            {
                EngineLog.Error(entry + ": event_name is null or empty");
                return;
            }

            var parameters = new Dictionary<string, object?>();
            if (!string.IsNullOrEmpty(jsonparams))
            {
                try
                {
                    parameters = JsonMapper.ToObject<Dictionary<string, object?>>(jsonparams) ?? parameters;
                }
                catch (Newtonsoft.Json.JsonException e)
                {
                    EngineLog.Error(entry + ": Failed to parse jsonparams - " + e.Message);
                }
            }

            NativeDispatcher.Instance.Enqueue(() => family(eventName, parameters));
        }
        catch (Exception e)
        {
            EngineLog.Error(entry + " error: " + e.Message);
        }
    }
}
