namespace MXPASdk;

/// <summary>
/// The three report families every report of the SDK passes: the app log, the ad log ("redirect_type" "0")
/// and the core log ("redirect_type" "1"), each in four forms: a record, an event name with a text or an
/// object dictionary, and a text dictionary holding "event_name".
/// </summary>
public partial class MidCenterMgr
{
    private const string RedirectType = "redirect_type";
    private const string AdRedirect = "0";
    private const string CoreRedirect = "1";

    public void ReportAppLog(ReportData? data) =>
        _logReport.SendToReport(MXPASdkMgr.APP_REPORT_URL, LogReport.RouteAppLog, data);

    public void ReportAppLog(string? eventName, IDictionary<string, string>? dic) =>
        _logReport.SendToReport(MXPASdkMgr.APP_REPORT_URL, LogReport.RouteAppLog, eventName, dic);

    public void ReportAppLog(string? eventName, IDictionary<string, object?>? dic) =>
        _logReport.SendToReport(MXPASdkMgr.APP_REPORT_URL, LogReport.RouteAppLog, eventName, dic);

    public void ReportAppLog(IDictionary<string, string>? dic) =>
        _logReport.SendToReport(MXPASdkMgr.APP_REPORT_URL, LogReport.RouteAppLog, dic);

    public void ReportAdLog(ReportData? data) =>
        _logReport.SendToReport(MXPASdkMgr.AD_REPORT_URL, LogReport.RouteAdSdk, WithRedirect(data, AdRedirect));

    public void ReportAdLog(string? eventName, IDictionary<string, string>? dic) =>
        _logReport.SendToReport(MXPASdkMgr.AD_REPORT_URL, LogReport.RouteAdSdk, eventName, WithRedirect(dic, AdRedirect));

    public void ReportAdLog(string? eventName, IDictionary<string, object?>? dic) =>
        _logReport.SendToReport(MXPASdkMgr.AD_REPORT_URL, LogReport.RouteAdSdk, eventName, WithRedirect(dic, AdRedirect));

    public void ReportAdLog(IDictionary<string, string>? dic) =>
        _logReport.SendToReport(MXPASdkMgr.AD_REPORT_URL, LogReport.RouteAdSdk, WithRedirect(dic, AdRedirect));

    public void ReportCoreLog(ReportData? data) =>
        _logReport.SendToReport(MXPASdkMgr.CORE_REPORT_URL, LogReport.RouteCoreData, WithRedirect(data, CoreRedirect));

    public void ReportCoreLog(string? eventName, IDictionary<string, string>? dic) =>
        _logReport.SendToReport(MXPASdkMgr.CORE_REPORT_URL, LogReport.RouteCoreData, eventName, WithRedirect(dic, CoreRedirect));

    public void ReportCoreLog(string? eventName, IDictionary<string, object?>? dic) =>
        _logReport.SendToReport(MXPASdkMgr.CORE_REPORT_URL, LogReport.RouteCoreData, eventName, WithRedirect(dic, CoreRedirect));

    public void ReportCoreLog(IDictionary<string, string>? dic) =>
        _logReport.SendToReport(MXPASdkMgr.CORE_REPORT_URL, LogReport.RouteCoreData, WithRedirect(dic, CoreRedirect));

    /// <summary>Appends "redirect_type" to the record's parameters, when the record and its list are present.</summary>
    private static ReportData? WithRedirect(ReportData? data, string value)
    {
        data?.params1?.Add(new ReportParamData(RedirectType, value));
        return data;
    }

    /// <summary>Sets "redirect_type" in the dictionary (a new one when there is none); an existing value is replaced.</summary>
    private static IDictionary<string, TValue> WithRedirect<TValue>(IDictionary<string, TValue>? dic, string value)
        where TValue : class?
    {
        dic ??= new Dictionary<string, TValue>();
        dic[RedirectType] = (TValue)(object)value;
        return dic;
    }
}
