using System.Collections;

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
            failed?.Invoke(InvalidInput);
            return;
        }

        Send(url, new ReportBody(reportData, requestRoute).ToEncryptJson(), sendEnd, failed);
    }

    public void SendToReport(string? url, string requestRoute, ReportDataNew? reportData, Action<string>? sendEnd = null, Action<string>? failed = null)
    {
        if (string.IsNullOrEmpty(url) || reportData is null)
        {
            failed?.Invoke(InvalidInput);
            return;
        }

        Send(url, new ReportBodyNew(reportData, requestRoute).ToEncryptJson(), sendEnd, failed);
    }

    internal static void ResetForTests()
    {
        RouteAppLog = string.Empty;
        RouteAdSdk = string.Empty;
        RouteCoreData = string.Empty;
    }

    private static void Send(string url, string jsonData, Action<string>? sendEnd, Action<string>? failed) =>
        MidCenterMgr.instance.StartRoutine(SendRequestWithRetry(url, jsonData, sendEnd, failed, Retries));

    /// <summary>Posts the fixed body until one post gets through or <paramref name="retries"/> retries have failed.</summary>
    private static IEnumerator SendRequestWithRetry(string url, string jsonData, Action<string>? onSuccess, Action<string>? onFailure, int retries)
    {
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

        if (success)
        {
            onSuccess?.Invoke(response);
            FailQueue().CheckFailReport();
            yield break;
        }

        onFailure?.Invoke(response);
        FailQueue().Enqueue(url, jsonData);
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
