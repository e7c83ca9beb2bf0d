using System.Globalization;
using AES;
using Platform.Engine;
using Platform.Json;

namespace MXPASdk;

/// <summary>
/// The body of one report as posted to the report server: one payload entry ("event_name", the record's
/// parameters, then the common fields not yet present) and the signed query of the common request
/// parameters. Built once when the report is handed over, so every post of it carries the same text.
/// </summary>
/// <typeparam name="T">The value type of the payload entry: text, or any JSON value.</typeparam>
public abstract class ReportBodyBase<T>
    where T : class
{
    public List<Dictionary<string, T?>> payload = new();
    public string? query;

    protected ReportBodyBase(string? eventName, IEnumerable<(string? Name, T? Value)>? parameters, string requestRoute)
    {
        var entry = new Dictionary<string, T?>(StringComparer.Ordinal) { ["event_name"] = eventName as T };
        if (parameters is not null)
        {
            foreach (var (name, value) in parameters)
            {
                // The entry holds each name once: the record's name stays, a later parameter of the same
                // name replaces the earlier value at its place, a parameter without a name is left out.
                if (name is null || name == "event_name")
                {
                    continue;
                }

                entry[name] = value;
            }
        }

        foreach (var pair in GenerateReportCommon())
        {
            entry.TryAdd(pair.Key, pair.Value as T);
        }

        payload.Add(entry);
        try
        {
            query = ReportQuery.Build(requestRoute);
        }
        catch (Exception e)
        {
            // Guarded like the common fields: the report is still made, and gets its query before it is posted.
            EngineLog.Error("Error generating report query: " + e.Message);
        }
    }

    /// <summary>The body's compact JSON under the shared cipher: the text that is posted and queued.</summary>
    public string ToEncryptJson() => AESTools.Encrypt(JsonMapper.ToJson(this));

    /// <summary>
    /// The 25 common fields of every report, in their order. A value that cannot be obtained ends the list
    /// there: the failure is logged and the fields gathered before it are returned.
    /// </summary>
    public Dictionary<string, string?> GenerateReportCommon()
    {
        var common = new Dictionary<string, string?>(StringComparer.Ordinal);
        try
        {
            var manager = MXPASdkMgr.Instance;
            var info = manager.GetClientInfo();
            common["adjust_id"] = AdjustManager.Instance.GetAdjustId();
            common["channel_name"] = info.channel_name;
            common["country"] = MidCenterMgr.GetIpCountry();
            common["cy"] = MidCenterMgr.GetIpCountry();
            common["device_id"] = info.device_id;
            common["device_serial"] = info.device_serial;
            common["display_hypotenuse"] = DeviceUtil.FloatText(DeviceUtil.display_hypotenuse());
            common["display_metrics"] = DeviceUtil.FloatText(0f);
            common["event_id"] = Guid.NewGuid().ToString();
            common["network_operator"] = DeviceUtil.network_operator;
            common["network_type"] = info.network_type.ToString(CultureInfo.InvariantCulture);
            common["package_name"] = info.box_pkg_name;
            common["phone_brand"] = info.phone_brand;
            common["phone_model"] = info.phone_model;
            common["sdk_version"] = "1.0.0";
            common["system_version"] = info.os_version;
            common["timestamp"] = GetSystemTime();
            common["system_time"] = GetSystemTime();
            common["version_name"] = info.version_name;
            common["sdk_version_name"] = MXPASdkMgr.AD_SDK_VERSION;
            common["user_id"] = MidCenterMgr.GetUserID();
            common["device_status"] = manager.GetDeviceStatus();
            common["oaid"] = info.oaid;
            common["android_id"] = info.android_id;
            common["local_country"] = manager.GetRealCountry();
        }
        catch (Exception e)
        {
            EngineLog.Error("Error generating report common data: " + e.Message);
        }

        return common;
    }

    /// <summary>The current UTC time as Unix milliseconds, in decimal.</summary>
    public string GetSystemTime() => MXPASdkTools.GetNowTimeFrom1970().ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The signed query of a report body. A body made before the request-URL builder existed, or while the query
/// could not be built, has none; the sender adds it to the encrypted body later, before its first post, and
/// leaves the payload (event id, times) as it was made.
/// </summary>
internal static class ReportQuery
{
    /// <summary>Whether the SDK manager's request-URL builder exists (it is made during SDK start-up).</summary>
    public static bool CanBuild => MXPASdkMgr.Instance.netUrl?._NetUrlData is not null;

    /// <summary>The query text of the route's common parameters; null before the request-URL builder exists.</summary>
    public static string? Build(string requestRoute)
    {
        var netUrlData = MXPASdkMgr.Instance.netUrl?._NetUrlData;
        return netUrlData is null ? null : MidCenterMgr.ConvertLocalDataToMid(netUrlData.GetLocalData(requestRoute));
    }

    /// <summary>The encrypted body with its query set (the payload entry unchanged); throws when it cannot be built.</summary>
    public static string AddTo(string encryptedBody, string requestRoute)
    {
        var body = Parse(encryptedBody);
        body["query"] = Build(requestRoute) ?? throw new InvalidOperationException("the request-URL builder does not exist");
        return AESTools.Encrypt(body.ToString(Newtonsoft.Json.Formatting.None));
    }

    /// <summary>Whether an encrypted body that can be read carries no query.</summary>
    public static bool IsUnsigned(string encryptedBody)
    {
        try
        {
            return Parse(encryptedBody)["query"] is null or { Type: Newtonsoft.Json.Linq.JTokenType.Null };
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException
            or Newtonsoft.Json.JsonException or ArgumentException or InvalidCastException)
        {
            return false;
        }
    }

    private static Newtonsoft.Json.Linq.JObject Parse(string encryptedBody)
    {
        using var reader = new Newtonsoft.Json.JsonTextReader(new StringReader(AESTools.Decrypt(encryptedBody)))
        {
            // Texts and numbers stay as they were written.
            DateParseHandling = Newtonsoft.Json.DateParseHandling.None,
            FloatParseHandling = Newtonsoft.Json.FloatParseHandling.Decimal,
        };
        return Newtonsoft.Json.Linq.JObject.Load(reader);
    }
}

/// <summary>The report body of a <see cref="ReportData"/>: text values.</summary>
public sealed class ReportBody : ReportBodyBase<string>
{
    /// <summary>The body of <paramref name="data"/>, which must be present; the route enters only the signed query.</summary>
    public ReportBody(ReportData data, string requestRoute)
        : base(data.eventName, data.params1?.Select(p => (p?.paramName, p?.paramValue)), requestRoute)
    {
    }
}

/// <summary>The report body of a <see cref="ReportDataNew"/>: each value keeps its JSON type.</summary>
public sealed class ReportBodyNew : ReportBodyBase<object>
{
    public ReportBodyNew(ReportDataNew data, string requestRoute)
        : base(data.eventName, data.params1?.Select(p => (p?.paramName, p?.paramValue)), requestRoute)
    {
    }
}

/// <summary>The report's common fields as one record, for callers outside the SDK; the report path does not use it.</summary>
public class ReportCommonData
{
    public string? adjust_id;
    public string? android_id;
    public string? channel_name;
    public string? country;
    public string? device_id;
    public string? device_serial;
    public string? display_hypotenuse;
    public string? display_metrics;
    public string? event_id;
    public string? lat;
    public string? lg;
    public string? local_country;
    public string? network_operator;
    public string? network_type;
    public string? oaid;
    public string? package_name;
    public string? phone_brand;
    public string? phone_manufacturer;
    public string? phone_model;
    public string? sdk_version;
    public string? system_version;
    public string? timestamp;
    public string? system_time;
    public string? report_id;
    public string? version_name;
    public string? sdk_version_name;
    public string? user_id;
    public string? device_status;
}

/// <summary>Device values of the report body: the screen diagonal, and placeholders nothing fills.</summary>
public static class DeviceUtil
{
    public static string? local_country;
    public static string? network_operator;
    public static string? device_status;
    public static string? sdk_version_name;
    public static string? report_id;
    public static string? redirect_type;
    public static string? system_time;
    public static string? timestamp;
    public static string? system_version;
    public static string? sdk_version;
    public static string? phone_manufacturer;

    /// <summary>The screen diagonal in inches; 0 (with an error log) when the density is unknown.</summary>
    public static float display_hypotenuse()
    {
        var width = Screen.Width;
        var height = Screen.Height;
        var dpi = Screen.Dpi;
        if (dpi == 0f)
        {
            EngineLog.Error("DPI is unknown, cannot calculate the screen's physical size.");
            return 0f;
        }

        var x = width / dpi;
        var y = height / dpi;
        return MathF.Sqrt((x * x) + (y * y));
    }

    public static float display_metrics() => 0f;

    /// <summary>A longitude placeholder.</summary>
    public static string lg() => string.Empty;

    /// <summary>A latitude placeholder; not implemented.</summary>
    public static string lat() => throw new NotImplementedException();

    /// <summary>A float as the current culture's general format with at most seven significant digits.</summary>
    internal static string FloatText(float value) => value.ToString("G7", CultureInfo.CurrentCulture);
}
