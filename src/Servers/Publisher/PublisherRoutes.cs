namespace Servers.Publisher;

public enum PublisherRouteKind
{
    RemoteConfig,
    ReferrerMatch,
    BehaviourConfig,
    AppReport,
    AdReport,
    CoreReport,
    CashOutChannels,
    CashOutVerify,
}

/// <summary>One endpoint of the publisher server: its path, what it answers and the route its requests sign for.</summary>
public sealed record PublisherRoute(string Path, PublisherRouteKind Kind, string SignedRoute)
{
    /// <summary>Report routes take re-sent bodies: an old expiry and a repeated nonce are expected there.</summary>
    public bool IsReport => Kind is PublisherRouteKind.AppReport or PublisherRouteKind.AdReport or PublisherRouteKind.CoreReport;
}

/// <summary>The publisher server's endpoints.</summary>
public static class PublisherRoutes
{
    public const string RemoteConfig = "/tubulifera";
    public const string ReferrerMatch = "/colinephritis";
    public const string BehaviourConfig = "/unfalse";
    public const string AppReport = "/network";
    public const string AdReport = "/recultivating";
    public const string CoreReport = "/craunch";
    public const string CashOutChannels = "/exotic/c_l";
    public const string CashOutVerify = "/exotic/ck_i";

    /// <summary>Where the channel icons are served (GET ICONS/NAME.png).</summary>
    public const string Icons = "/icons";

    public static IReadOnlyList<PublisherRoute> All { get; } = new[]
    {
        new PublisherRoute(RemoteConfig, PublisherRouteKind.RemoteConfig, "/m_config"),
        new PublisherRoute(ReferrerMatch, PublisherRouteKind.ReferrerMatch, "/m_config"),
        new PublisherRoute(BehaviourConfig, PublisherRouteKind.BehaviourConfig, "/sdk/event"),
        new PublisherRoute(AppReport, PublisherRouteKind.AppReport, string.Empty),
        new PublisherRoute(AdReport, PublisherRouteKind.AdReport, string.Empty),
        new PublisherRoute(CoreReport, PublisherRouteKind.CoreReport, string.Empty),
        new PublisherRoute(CashOutChannels, PublisherRouteKind.CashOutChannels, string.Empty),
        new PublisherRoute(CashOutVerify, PublisherRouteKind.CashOutVerify, string.Empty),
    };
}
