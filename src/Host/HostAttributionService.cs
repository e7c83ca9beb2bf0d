using Newtonsoft.Json;
using Platform.Services;

namespace Host;

/// <summary>
/// The attribution service SDK, in-process. Scripted by "Attribution.start" (the call itself),
/// "Attribution.attribution" (the attribution-changed callback after the first start; its value is the
/// record as JSON) and "Attribution.deviceId". Callbacks run on the main thread in a later frame.
/// </summary>
public sealed class HostAttributionService : IAttributionService
{
    private const string ClassName = "Attribution";

    private readonly HostApplication _host;
    private readonly List<AttributionConfig> _starts = new();
    private readonly List<KeyValuePair<string, string>> _globalParameters = new();
    private readonly List<AdRevenueRecord> _adRevenue = new();
    private bool _attributionSent;

    internal HostAttributionService(HostApplication host)
    {
        _host = host;
    }

    /// <summary>The attribution device id the service hands out unless the script gives another (never logged).</summary>
    public string DeviceId { get; set; } = "9a3f5c0e7b214d68a1c2e4f6b8d0a2c4";

    /// <summary>The attribution reported after the first start unless the script gives another.</summary>
    public AttributionRecord DefaultAttribution { get; set; } = new()
    {
        TrackerToken = "abc123",
        TrackerName = "Organic",
        Network = "Organic",
        Campaign = "",
        Adgroup = "",
        Creative = "",
        ClickLabel = "",
        FbInstallReferrer = "",
    };

    public IReadOnlyList<AttributionConfig> Starts => Locked(_starts);

    public IReadOnlyList<KeyValuePair<string, string>> GlobalCallbackParameters => Locked(_globalParameters);

    public IReadOnlyList<AdRevenueRecord> AdRevenueRecords => Locked(_adRevenue);

    public void Start(AttributionConfig config)
    {
        Record("start", config.Environment, config.UrlStrategy is null ? null : string.Join(" ", config.UrlStrategy.Domains), config.FbAppId);
        _host.PlanInProcess(HostServices.AttributionStart);
        lock (_starts)
        {
            _starts.Add(config);
            if (_attributionSent)
            {
                return;
            }

            _attributionSent = true;
        }

        var answer = _host.Plan(HostServices.AttributionResult);
        if (answer.Fails)
        {
            return;
        }

        _host.DeliverOnMainThread(answer, () => config.AttributionChanged?.Invoke(ReadRecord(answer)));
    }

    public void AddGlobalCallbackParameter(string key, string value)
    {
        // The value is an id: hidden in the record's text form.
        _host.Record(ClassName, "addGlobalCallbackParameter", new object?[] { key, value }, new[] { 1 });
        lock (_globalParameters)
        {
            _globalParameters.Add(new KeyValuePair<string, string>(key, value));
        }
    }

    public void GetDeviceId(Action<string?> callback)
    {
        Record("getDeviceId");
        var answer = _host.Plan(HostServices.AttributionDeviceId);
        if (!answer.Fails)
        {
            _host.DeliverOnMainThread(answer, () => callback(answer.Text(DeviceId)));
        }
    }

    public void TrackAdRevenue(AdRevenueRecord record)
    {
        Record("trackAdRevenue", record.Source, record.Revenue, record.Currency, record.PartnerParameters.Count);
        lock (_adRevenue)
        {
            _adRevenue.Add(record);
        }
    }

    /// <summary>Reports a new attribution to the latest configuration's callback, as the service does when it changes.</summary>
    public void ChangeAttribution(AttributionRecord? record)
    {
        var config = Starts.LastOrDefault();
        if (config is not null)
        {
            _host.DeliverOnMainThread(new Answer(AnswerMode.Now, null, null, 0), () => config.AttributionChanged?.Invoke(record));
        }
    }

    private AttributionRecord? ReadRecord(Answer answer) => answer.Mode switch
    {
        AnswerMode.Null => null,
        AnswerMode.Empty => new AttributionRecord
        {
            TrackerToken = "", TrackerName = "", Network = "", Campaign = "", Adgroup = "", Creative = "", ClickLabel = "", FbInstallReferrer = "",
        },
        _ when answer.Value is not null => JsonConvert.DeserializeObject<AttributionRecord>(answer.Value),
        _ => DefaultAttribution,
    };

    private void Record(string method, params object?[] args) => _host.Record(ClassName, method, args, Array.Empty<int>());

    private static T[] Locked<T>(List<T> list)
    {
        lock (list)
        {
            return list.ToArray();
        }
    }
}
