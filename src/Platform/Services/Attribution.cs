namespace Platform.Services;

public enum AttributionEnvironment
{
    Sandbox,
    Production,
}

/// <summary>How much the attribution service writes to its own log; <see cref="Suppress"/> is the quietest.</summary>
public enum AttributionLogLevel
{
    Verbose,
    Debug,
    Info,
    Warn,
    Error,
    Assert,
    Suppress,
}

/// <summary>The endpoints of the attribution service, for the URL strategies.</summary>
public static class AttributionDomains
{
    public const string Main = "app.attribution.local";
    public const string World = "app.world.attribution.local";
    public const string India = "app.in.attribution.local";
    public const string China = "app.cn.attribution.local";
    public const string EuResidency = "eu.residency.attribution.local";
    public const string TurkeyResidency = "tr.residency.attribution.local";
    public const string UsResidency = "us.residency.attribution.local";
}

/// <summary>Which endpoints the service talks to: domains in order, whether sub-domains are used, data residency.</summary>
public sealed class AttributionUrlStrategy
{
    public AttributionUrlStrategy(IReadOnlyList<string> domains, bool useSubdomains, bool isDataResidency)
    {
        Domains = domains;
        UseSubdomains = useSubdomains;
        IsDataResidency = isDataResidency;
    }

    public IReadOnlyList<string> Domains { get; }

    public bool UseSubdomains { get; }

    public bool IsDataResidency { get; }
}

/// <summary>Where an install came from, as the attribution service reports it.</summary>
public sealed class AttributionRecord
{
    public string? TrackerToken { get; set; }

    public string? TrackerName { get; set; }

    public string? Network { get; set; }

    public string? Campaign { get; set; }

    public string? Adgroup { get; set; }

    public string? Creative { get; set; }

    public string? ClickLabel { get; set; }

    /// <summary>The social network's install referrer.</summary>
    public string? FbInstallReferrer { get; set; }
}

/// <summary>The configuration the attribution service starts with.</summary>
public sealed class AttributionConfig
{
    public AttributionConfig(string appToken, AttributionEnvironment environment, bool allowSuppressLogLevel)
    {
        AppToken = appToken;
        Environment = environment;
        AllowSuppressLogLevel = allowSuppressLogLevel;
    }

    /// <summary>The app token: a secret, never logged or shown.</summary>
    public string AppToken { get; }

    public AttributionEnvironment Environment { get; }

    public bool AllowSuppressLogLevel { get; }

    public AttributionLogLevel LogLevel { get; set; } = AttributionLogLevel.Info;

    /// <summary>Null keeps the service's default endpoints.</summary>
    public AttributionUrlStrategy? UrlStrategy { get; set; }

    /// <summary>The social network's app id.</summary>
    public string? FbAppId { get; set; }

    /// <summary>Called on the main thread when the attribution is known or changes; null when there is no record.</summary>
    public Action<AttributionRecord?>? AttributionChanged { get; set; }

    public override string ToString() => $"AttributionConfig({Environment}, token hidden)";
}

/// <summary>An ad-revenue record submitted to the attribution service.</summary>
public sealed class AdRevenueRecord
{
    private readonly List<KeyValuePair<string, string>> _partnerParameters = new();

    public AdRevenueRecord(string source)
    {
        Source = source;
    }

    public string Source { get; }

    public double? Revenue { get; private set; }

    public string? Currency { get; private set; }

    public IReadOnlyList<KeyValuePair<string, string>> PartnerParameters => _partnerParameters;

    public void SetRevenue(double revenue, string currency)
    {
        Revenue = revenue;
        Currency = currency;
    }

    /// <summary>Adds a partner parameter; a missing key or value is an error.</summary>
    public void AddPartnerParameter(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _partnerParameters.Add(new KeyValuePair<string, string>(key, value));
    }
}

/// <summary>
/// The attribution service SDK. Its callbacks (attribution changed, device id) arrive on the main thread,
/// never inside the call that asked for them.
/// </summary>
public interface IAttributionService
{
    /// <summary>Configures and starts the service; may be called again with a new configuration.</summary>
    void Start(AttributionConfig config);

    /// <summary>A parameter sent along with every callback of the service.</summary>
    void AddGlobalCallbackParameter(string key, string value);

    /// <summary>Asks for the service's device id; answered later, on the main thread.</summary>
    void GetDeviceId(Action<string?> callback);

    void TrackAdRevenue(AdRevenueRecord record);
}
