using System.Collections;
using AES;
using Newtonsoft.Json.Linq;
using Platform.Engine;
using Platform.Json;

namespace MXPASdk;

/// <summary>One report that failed all its posts: the URL and the encrypted body exactly as posted.</summary>
[Serializable]
public class FailReportData
{
    public string? _url;
    public string? _jsonData;

    public FailReportData()
    {
    }

    public FailReportData(string url, string jsonData)
    {
        _url = url;
        _jsonData = jsonData;
    }
}

/// <summary>The failed-report queue in order of arrival.</summary>
[Serializable]
public class FailReportDataList
{
    public List<FailReportData> failReportDataList = new();
}

/// <summary>
/// The failed-report queue: kept in memory and in the encrypted store under "FailReportDatas", and sent
/// again one item at a time in a pass that starts each time another report has been delivered.
/// A component on the SDK manager's object "MXPASdkMgr".
/// </summary>
public class FailReportManager : Component
{
    internal const string StoreKey = "FailReportDatas";

    public FailReportDataList? failReportDatas;
    public bool isDoingReport;

    public static FailReportManager? Instance { get; private set; }

    public void LoadData()
    {
        var text = MXPAPlayerPrefs.GetString(StoreKey, string.Empty);
        if (!string.IsNullOrEmpty(text))
        {
            try
            {
                failReportDatas = EngineJson.FromJson<FailReportDataList>(text);
            }
            catch (Exception e) when (e is Newtonsoft.Json.JsonException or ArgumentException)
            {
                EngineLog.Error("FailReportDatas cannot be read, starting with an empty queue: " + e.Message);
                failReportDatas = null;
            }

            if (failReportDatas is not null)
            {
                failReportDatas.failReportDataList ??= new List<FailReportData>();
                failReportDatas.failReportDataList.RemoveAll(item => item is null);
                return;
            }
        }

        failReportDatas = new FailReportDataList();
        SaveData();
    }

    public void SaveData()
    {
        if (failReportDatas is not null)
        {
            MXPAPlayerPrefs.SetString(StoreKey, EngineJson.ToJson(failReportDatas));
        }
    }

    /// <summary>Starts a re-send pass unless one runs or the queue is empty.</summary>
    public void CheckFailReport()
    {
        if (isDoingReport || failReportDatas is null || failReportDatas.failReportDataList.Count == 0)
        {
            return;
        }

        StartRoutine(ResendPass());
    }

    /// <summary>Appends a failed body unless the same text is already queued, then saves the queue.</summary>
    public void Enqueue(string url, string jsonData)
    {
        failReportDatas ??= new FailReportDataList();
        foreach (var item in failReportDatas.failReportDataList)
        {
            if (string.Equals(item._jsonData, jsonData, StringComparison.Ordinal))
            {
                return;
            }
        }

        failReportDatas.failReportDataList.Add(new FailReportData(url, jsonData));
        SaveData();
    }

    protected override void OnWake()
    {
        if (Instance is not null && !Instance.IsDestroyed)
        {
            Destroy();
            return;
        }

        SceneObject.KeepAcrossLoads(Owner);
        Instance = this;
        LoadData();
    }

    /// <summary>Forgets the queue; the next SDK manager loads it again from the store.</summary>
    internal static void ResetForTests() => Instance = null;

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private IEnumerator ResendPass()
    {
        isDoingReport = true;
        try
        {
            var list = failReportDatas!.failReportDataList;
            var cursor = 0;
            while (cursor < list.Count)
            {
                var item = list[cursor];
                PublisherPostResult? result = null;
                yield return PublisherPost.Send(item._url ?? string.Empty, item._jsonData ?? string.Empty, r => result = r);
                if (result is { Success: true })
                {
                    // Removed first, so nothing that follows can send it twice.
                    list.RemoveAt(cursor);
                    EngineLog.Info("!!!!！ 重新上报成功，url = " + item._url + " ,event = " + EventNameOf(item._jsonData));
                }
                else
                {
                    cursor++;
                }
            }
        }
        finally
        {
            // Also after a failed step, so removals made so far are kept.
            isDoingReport = false;
            SaveData();
        }
    }

    /// <summary>The event name inside a queued body, for the log; "?" when the body cannot be read.</summary>
    private static string EventNameOf(string? jsonData)
    {
        try
        {
            var body = JObject.Parse(AESTools.Decrypt(jsonData ?? string.Empty));
            return (string?)body["payload"]?[0]?["event_name"] ?? "?";
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException
            or Newtonsoft.Json.JsonException or ArgumentException or InvalidCastException or InvalidOperationException)
        {
            return "?";
        }
    }
}
