using System.Collections;
using Platform.Engine;

namespace MXPASdk;

/// <summary>
/// Sends the reports of the three report families: one encrypted body per report, posted to the family's
/// URL up to four times back to back. A delivered report asks the failed-report queue to re-send what it
/// holds; a report that fails four times joins that queue, once per distinct body text.
/// </summary>
public class LogReport
{
    public const string InvalidInput = "Invalid URL or ReportData";
    private const int Retries = 3;

    /// <summary>The request routes of the app, ad and core logs; they enter only the signed query of a body.</summary>
    public static string RouteAppLog = string.Empty;
    public static string RouteAdSdk = string.Empty;
    public static string RouteCoreData = string.Empty;

    public void SendToReport(string? url, string requestRoute, string? eventName, IDictionary<string, string>? reportDic, Action<string>? sendEnd = null, Action<string>? failed = null) =>
        SendToReport(url, requestRoute, new ReportData(eventName, reportDic), sendEnd, failed);

    public void SendToReport(string? url, string requestRoute, string? eventName, IDictionary<string, object?>? reportDic, Action<string>? sendEnd = null, Action<string>? failed = null) =>
        SendToReport(url, requestRoute, new ReportDataNew(eventName, reportDic), sendEnd, failed);

    /// <summary>A dictionary holding "event_name": that entry names the report, the other pairs are its parameters.</summary>
    public void SendToReport(string? url, string requestRoute, IDictionary<string, string>? reportDic, Action<string>? sendEnd = null, Action<string>? failed = null) =>
        SendToReport(url, requestRoute, new ReportData(reportDic), sendEnd, failed);

    public void SendToReport(string? url, string requestRoute, ReportData? reportData, Action<string>? sendEnd = null, Action<string>? failed = null)
    {
        if (string.IsNullOrEmpty(url) || reportData is null)
        {
            Call(failed, InvalidInput, "failed");
            return;
        }

        Send(url, requestRoute, () => new ReportBody(reportData, requestRoute), sendEnd, failed);
    }

    public void SendToReport(string? url, string requestRoute, ReportDataNew? reportData, Action<string>? sendEnd = null, Action<string>? failed = null)
    {
        if (string.IsNullOrEmpty(url) || reportData is null)
        {
            Call(failed, InvalidInput, "failed");
            return;
        }

        Send(url, requestRoute, () => new ReportBodyNew(reportData, requestRoute), sendEnd, failed);
    }

    internal static void ResetForTests()
    {
        RouteAppLog = string.Empty;
        RouteAdSdk = string.Empty;
        RouteCoreData = string.Empty;
    }

    /// <summary>
    /// Builds the body once and keeps the report on the device before anything is posted, then starts its posts.
    /// A body that cannot be written at all (a value the JSON writer cannot write) is reported to the log and to
    /// <paramref name="failed"/>: there is nothing to send.
    /// </summary>
    private static void Send<T>(string url, string requestRoute, Func<ReportBodyBase<T>> build, Action<string>? sendEnd, Action<string>? failed)
        where T : class
    {
        string jsonData;
        bool signed;
        try
        {
            var body = build();
            signed = body.query is not null;
            jsonData = body.ToEncryptJson();
        }
        catch (Exception e)
        {
            EngineLog.Error("Error building report body: " + e.Message);
            Call(failed, e.Message, "failed");
            return;
        }

        var item = FailQueue().TrackSending(url, jsonData, signed ? null : requestRoute);
        MidCenterMgr.instance.StartRoutine(SendRequestWithRetry(item, sendEnd, failed, Retries));
    }

    /// <summary>
    /// Posts the fixed body until one post gets through or <paramref name="retries"/> retries have failed. A body
    /// made without its signed query first waits for the request-URL builder and gets the query, and a report
    /// made while such a body waits goes after it, so the posts start in the order the reports were made.
    /// </summary>
    private static IEnumerator SendRequestWithRetry(FailReportData item, Action<string>? onSuccess, Action<string>? onFailure, int retries)
    {
        while (!FailQueue().TakeTurn(item))
        {
            yield return null;
        }

        if (item.unsignedRoute is not null)
        {
            // Its query could not be built: kept in the queue; a later pass tries the query again before it posts the report.
            FailQueue().JoinQueue(item);
            yield break;
        }

        var url = item._url ?? string.Empty;
        var jsonData = item._jsonData ?? string.Empty;
        var success = false;
        var response = string.Empty;
        var attempt = 0;
        while (attempt <= retries && !success)
        {
            attempt++;
            yield return SendWebRequest(
                url,
                jsonData,
                answer =>
                {
                    success = true;
                    response = answer;
                },
                error =>
                {
                    success = false;
                    response = error;
                });
        }

        var queue = FailQueue();
        if (success)
        {
            queue.Delivered(item);
            Call(onSuccess, response, "sendEnd");
            queue.CheckFailReport();
            yield break;
        }

        Call(onFailure, response, "failed");
        queue.JoinQueue(item);
    }

    /// <summary>A caller's callback; what it throws is logged and changes nothing in the sending.</summary>
    private static void Call(Action<string>? callback, string text, string name)
    {
        try
        {
            callback?.Invoke(text);
        }
        catch (Exception e)
        {
            EngineLog.Error("LogReport " + name + " callback threw: " + e);
        }
    }

    /// <summary>One post of the body as plain text; any answer without an HTTP error status counts as delivered.</summary>
    private static IEnumerator SendWebRequest(string url, string jsonData, Action<string> onSuccess, Action<string> onFailure)
    {
        PublisherPostResult? result = null;
        yield return PublisherPost.Send(url, jsonData, r => result = r);
        if (result is { Success: true })
        {
            onSuccess(result.Text ?? string.Empty);
        }
        else
        {
            onFailure(result?.Error ?? string.Empty);
        }
    }

    /// <summary>The failed-report queue, which lives on the SDK manager's object.</summary>
    private static FailReportManager FailQueue()
    {
        if (FailReportManager.Instance is not { IsDestroyed: false })
        {
            _ = MXPASdkMgr.Instance;
        }

        return FailReportManager.Instance!;
    }
}
