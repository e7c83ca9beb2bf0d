using Newtonsoft.Json.Linq;
using Platform.Engine;
using Platform.Json;
using Platform.Services;

namespace MXPASdk;

/// <summary>
/// The attribution service: configures and starts it, keeps its device id, stores the attribution result
/// and reports it once per process, and submits the callback events the behaviour configuration names.
/// Its reports go wherever the middle platform wires <see cref="OnReportCoreEvent"/> (the core log).
/// </summary>
public class AdjustManager
{
    internal const string AdjustParamsKey = "AdjustParams";
    internal const string FirstInitKey = "adjust_init_f";

    /// <summary>Where the attribution reports go; set by the middle platform.</summary>
    public Action<string, Dictionary<string, string>>? OnReportCoreEvent;

    /// <summary>Receives the attribution result JSON once per process.</summary>
    public Action<string>? OnAdjustResult;

    private static AdjustManager? _instance;

    private bool isCallAdjustResult;
    private long sInit_ts;
    private long initTime;
    private string adjustId = string.Empty;

    public static AdjustManager Instance => _instance ??= new AdjustManager();

    /// <summary>Configures the attribution service with the app token and the given URL strategy, and starts it.</summary>
    public void InitializeAdjust(string? strategy, string? fbAppId)
    {
        sInit_ts = GetCurrentUnixTimestampMillis();
        var config = new AttributionConfig(MXPASdkMgr.ADJUST_KEY, AttributionEnvironment.Production, false)
        {
            LogLevel = AttributionLogLevel.Suppress,
        };
        ParseUrlStrategy(strategy, config);
        config.FbAppId = fbAppId;
        config.AttributionChanged = AttributionChangedDelegate;
        PlatformServices.Attribution.Start(config);
        PlatformServices.Attribution.AddGlobalCallbackParameter("device_id", MXPASdkClientInfoMgr.GetDeviceId());

        var cached = MXPAPlayerPrefs.GetString(AdjustParamsKey, string.Empty);
        if (!string.IsNullOrEmpty(cached))
        {
            EngineLog.Info("InitializeAdjust cache:" + LogRedaction.Redact(cached));
            CallAdjustResult(cached, isCache: true);
        }

        EngineLog.Info("InitializeAdjust strategy:" + strategy);
        ReportAdjustInit();
        PlatformServices.Attribution.GetDeviceId(SetAdjustId);
    }

    public void SetAdjustEvent(Action<string> adjustResult) => OnAdjustResult = adjustResult;

    /// <summary>
    /// Submits one callback event: an ad-revenue record whose source is the event token, with the
    /// parameters as partner parameters. An empty token submits nothing.
    /// </summary>
    public void TrackEvent(string? eventToken, Dictionary<string, string>? paramsStr)
    {
        if (string.IsNullOrEmpty(eventToken))
        {
            return;
        }

        var record = new AdRevenueRecord(eventToken);
        if (paramsStr is not null)
        {
            try
            {
                foreach (var pair in paramsStr)
                {
                    EngineLog.Info("Param Key: " + pair.Key + ", Value: " + pair.Value);
                    record.AddPartnerParameter(pair.Key, pair.Value);
                }
            }
            catch (ArgumentException e)
            {
                EngineLog.Error("Adjust TrackEvent Error parsing JSON: " + e.Message);
            }
        }

        EngineLog.Info("Adjust TrackEvent eventToken:" + eventToken);
        PlatformServices.Attribution.TrackAdRevenue(record);
    }

    /// <summary>An ad-revenue record with the token as its source; revenue and currency only when the revenue is positive.</summary>
    public void TrackAdRevenueEvent(string? eventToken, double revenue, string currency)
    {
        if (string.IsNullOrEmpty(eventToken))
        {
            return;
        }

        var record = new AdRevenueRecord(eventToken);
        if (revenue > 0)
        {
            record.SetRevenue(revenue, currency);
        }

        PlatformServices.Attribution.TrackAdRevenue(record);
    }

    /// <summary>The attribution device id; "" until the service has returned one.</summary>
    public string GetAdjustId() => adjustId;

    public long GetCurrentUnixTimestampMillis() => MXPASdkTools.GetNowTimeFrom1970();

    /// <summary>Forgets the instance: the next use starts as a new process does.</summary>
    internal static void ResetForTests() => _instance = null;

    /// <summary>The URL strategy of a name, matched in upper case; an empty or unknown name keeps the service's default.</summary>
    private static void ParseUrlStrategy(string? urlStrategy, AttributionConfig config)
    {
        if (string.IsNullOrEmpty(urlStrategy))
        {
            return;
        }

        config.UrlStrategy = urlStrategy.ToUpperInvariant() switch
        {
            "URL_STRATEGY_INDIA" => new AttributionUrlStrategy(new[] { AttributionDomains.India, AttributionDomains.Main }, true, false),
            "URL_STRATEGY_CHINA" => new AttributionUrlStrategy(new[] { AttributionDomains.World, AttributionDomains.Main }, true, false),
            "URL_STRATEGY_CN" => new AttributionUrlStrategy(new[] { AttributionDomains.China, AttributionDomains.Main }, true, false),
            "URL_STRATEGY_CN_ONLY" => new AttributionUrlStrategy(new[] { AttributionDomains.China }, true, false),
            "URL_STRATEGY_EU" => new AttributionUrlStrategy(new[] { AttributionDomains.EuResidency }, true, true),
            "URL_STRATEGY_TR" => new AttributionUrlStrategy(new[] { AttributionDomains.TurkeyResidency }, true, true),
            "URL_STRATEGY_US" => new AttributionUrlStrategy(new[] { AttributionDomains.UsResidency }, true, true),
            _ => config.UrlStrategy,
        };
    }

    private void SetAdjustId(string? id)
    {
        if (!string.IsNullOrEmpty(id))
        {
            adjustId = id;
        }
    }

    private void AttributionChangedDelegate(AttributionRecord? attribution)
    {
        EngineLog.Info("Attribution changed");
        CallAdjustResult(GetAdjustResult(attribution), isCache: false);
    }

    /// <summary>The result JSON of an attribution; stored when there is a record.</summary>
    private string GetAdjustResult(AttributionRecord? attribution)
    {
        initTime = GetCurrentUnixTimestampMillis() - sInit_ts;
        var result = new Dictionary<string, string?>
        {
            ["adjust_id"] = adjustId,
            ["tracker_token"] = attribution is null ? string.Empty : attribution.TrackerToken,
            ["tracker_name"] = attribution is null ? string.Empty : attribution.TrackerName,
            ["campaign"] = attribution is null ? string.Empty : attribution.Campaign,
            ["adgroup"] = attribution is null ? string.Empty : attribution.Adgroup,
            ["creative"] = attribution is null ? string.Empty : attribution.Creative,
            ["click_label"] = attribution is null ? string.Empty : attribution.ClickLabel,
            ["fb_install_referrer"] = attribution is null ? string.Empty : attribution.FbInstallReferrer,
            ["network_type"] = attribution is null ? "unknown" : attribution.Network,
            ["init_duration"] = initTime.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        var json = JsonMapper.ToJson(result);
        if (attribution is not null)
        {
            MXPAPlayerPrefs.SetString(AdjustParamsKey, json);
        }

        return json;
    }

    /// <summary>
    /// Reports the result once per process, as soon as the attribution device id is known. Whichever
    /// result reaches the report first is the one reported; one still waiting for the id then is dropped.
    /// </summary>
    private void CallAdjustResult(string result, bool isCache)
    {
        if (isCallAdjustResult)
        {
            return;
        }

        if (string.IsNullOrEmpty(adjustId))
        {
            PlatformServices.Attribution.GetDeviceId(id =>
            {
                SetAdjustId(id);
                FinishAdjustResult(result, isCache);
            });
            return;
        }

        FinishAdjustResult(result, isCache);
    }

    private void FinishAdjustResult(string result, bool isCache)
    {
        if (isCallAdjustResult)
        {
            return;
        }

        ReportAdjustAttribution(result, isCache);
        isCallAdjustResult = true;
        EngineLog.Info("CallAdjustResult result=" + LogRedaction.Redact(result));
        OnAdjustResult?.Invoke(result);
    }

    private void ReportAdjustAttribution(string result, bool isCache)
    {
        var report = new Dictionary<string, string>
        {
            ["adjust_id"] = adjustId,
            ["adjust_by_sdk"] = isCache ? "false" : "true",
            ["adjust_first_init"] = MXPAPlayerPrefs.GetString(FirstInitKey, "true"),
        };
        var network = NetworkOf(result);
        if (network is not null)
        {
            report["adjust_network"] = network;
        }

        report["adjust_callback_time"] = isCache ? "0" : initTime.ToString(System.Globalization.CultureInfo.InvariantCulture);
        report["adjust_is_tf"] = MXPAPlayerPrefs.GetString(NewConfig.RecogTfKey, string.Empty);
        ReportAdjustCoreEvent("adjust_attribution", report);
        MXPAPlayerPrefs.SetString(FirstInitKey, "false");
    }

    /// <summary>The result's "network_type" as text; null when the result cannot be read or has none.</summary>
    private static string? NetworkOf(string result)
    {
        try
        {
            var token = JObject.Parse(result)["network_type"];
            return token is null || token.Type == JTokenType.Null ? null : token.ToString();
        }
        catch (Newtonsoft.Json.JsonException)
        {
            return null;
        }
    }

    private void ReportAdjustInit() => ReportAdjustCoreEvent("initAdjust", new Dictionary<string, string>());

    /// <summary>Adds the app token and hands the event to the core log; dropped before the middle platform wired it.</summary>
    private void ReportAdjustCoreEvent(string eventName, Dictionary<string, string> adParams)
    {
        adParams["adjust_token"] = MXPASdkMgr.ADJUST_KEY;
        OnReportCoreEvent?.Invoke(eventName, adParams);
    }
}
