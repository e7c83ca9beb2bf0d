using System.Security.Cryptography;
using System.Text;
using AES;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using MXPASdk;
using Newtonsoft.Json.Linq;
using Platform.Json;

namespace Servers.Publisher;

/// <summary>
/// The stand-in publisher server: remote configuration, referrer match, behaviour configuration, the three
/// report routes, the cash-out channel list with its verification and the channel icons, over plain HTTP. Every request is
/// decrypted and its signatures checked; reports are kept in SQLite; faults can be scripted per route.
/// </summary>
public sealed class PublisherServer : IAsyncDisposable
{
    private WebApplication? _app;
    private ReportStore? _store;
    private readonly RequestVerifier _verifier = new();
    private readonly List<CashOutVerification> _verifications = new();

    public PublisherServerOptions Options { get; private set; } = new();

    public FaultScript Faults { get; } = new();

    /// <summary>The received reports and judged requests (available once started).</summary>
    public ReportStore Store => _store ?? throw new InvalidOperationException("the publisher server is not started");

    /// <summary>
    /// The cash-out verifications accepted since the start, as the server read them, oldest first. They carry
    /// payout details, so they are kept in memory only and never written to the database or a log.
    /// </summary>
    public IReadOnlyList<CashOutVerification> Verifications
    {
        get
        {
            lock (_verifications)
            {
                return _verifications.ToArray();
            }
        }
    }

    /// <summary>The base URL ("http://127.0.0.1:PORT") once started.</summary>
    public string BaseUrl { get; private set; } = string.Empty;

    /// <summary>Starts listening and answers the base URL of the first address.</summary>
    public async Task<string> StartAsync(PublisherServerOptions? options = null, CancellationToken cancel = default)
    {
        if (_app is not null)
        {
            throw new InvalidOperationException("the publisher server is already started");
        }

        Options = options ?? new PublisherServerOptions();
        _store = new ReportStore(Options.DataFolder);
        (_app, BaseUrl) = await StandInHost.StartAsync(Options.Urls, Options.ConsoleLog, Options.MaxBodyBytes, Map, cancel).ConfigureAwait(false);
        return BaseUrl;
    }

    public async Task StopAsync()
    {
        var app = _app;
        _app = null;
        await StandInHost.StopAsync(app).ConfigureAwait(false);

        _store?.Dispose();
        _store = null;
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// <summary>The answer's encrypted envelope text, as the SDK expects it.</summary>
    public static string Envelope(int code, object? data) =>
        AESTools.Encrypt(JsonMapper.ToJson(new Dictionary<string, object?> { ["code"] = code, ["data"] = data }));

    private void Map(WebApplication app)
    {
        foreach (var route in PublisherRoutes.All)
        {
            app.MapPost(route.Path, (HttpContext context) => Handle(context, route));
        }

        app.MapGet(PublisherRoutes.Icons + "/{name}", (string name) =>
        {
            if (!name.EndsWith(".png", StringComparison.Ordinal) || name.Length > 64)
            {
                return Results.NotFound();
            }

            return Results.Bytes(ChannelIcon.Png(name), "image/png");
        });
    }

    private async Task Handle(HttpContext context, PublisherRoute route)
    {
        var store = Store;
        var now = Options.Clock();
        var stopping = context.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        var fault = Faults.Take(route.Path);
        if (fault?.Fault == PublisherFault.Status500)
        {
            // The body's hash is kept, so a test can see that retries re-send the same bytes.
            var failedBody = await RequestText.ReadAsync(context).ConfigureAwait(false);
            store.AddRequest(route.Path, "fault", failedBody is null ? "500" : "500 " + BodyHash(failedBody), now);
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            return;
        }

        string? hungBody = null;
        if (fault?.Fault == PublisherFault.Hang && route.IsReport)
        {
            // A report that hangs keeps its body's hash too, so a test can find it again when it arrives later.
            hungBody = await RequestText.ReadAsync(context).ConfigureAwait(false);
        }

        if (await FaultResponses.ActOutAsync(context, fault, stopping, reason => store.AddRequest(route.Path, "fault", hungBody is null ? reason : reason + " " + BodyHash(hungBody), now)).ConfigureAwait(false))
        {
            return;
        }

        if (context.Request.Query.Count > 0 && !QueryIsExpected(context, route))
        {
            store.AddRequest(route.Path, "rejected", "unexpected URL query", now);
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var bodyText = await RequestText.ReadAsync(context).ConfigureAwait(false);
        if (bodyText is null)
        {
            store.AddRequest(route.Path, "rejected", "body could not be read", now);
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        var verdict = _verifier.Verify(route, bodyText, now);
        if (!verdict.Accepted)
        {
            store.AddRequest(route.Path, "rejected", verdict.Reason, now);
            context.Response.StatusCode = verdict.Status;
            return;
        }

        if (route.IsReport && ReportRefusal(verdict.Body!) is { } refusal)
        {
            store.AddRequest(route.Path, "rejected", refusal, now);
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        store.AddRequest(route.Path, "accepted", fault is null ? string.Empty : fault.Fault.ToString(), now);
        var code = route.Kind == PublisherRouteKind.RemoteConfig ? Options.RemoteConfigCode : 1;
        object? data;
        switch (route.Kind)
        {
            case PublisherRouteKind.RemoteConfig:
                data = Options.RemoteConfig;
                break;
            case PublisherRouteKind.ReferrerMatch:
                data = ReferrerMatch(verdict.Query!);
                break;
            case PublisherRouteKind.BehaviourConfig:
                data = Options.Behaviour;
                break;
            case PublisherRouteKind.CashOutChannels:
                data = CashOutDesk.ChannelsAnswer(Options.CashOutChannelsJson, BaseUrl);
                break;
            case PublisherRouteKind.CashOutVerify:
                (code, var check) = CashOutDesk.Verify(verdict.Body!, Options.CashOutChannelsJson);
                data = check;
                lock (_verifications)
                {
                    _verifications.Add(CashOutDesk.Read(verdict.Body!));
                }

                break;
            default:
                data = Report(route, verdict.Body!, bodyText, now);
                break;
        }

        context.Response.ContentType = "text/plain; charset=utf-8";
        var answer = fault?.Fault switch
        {
            PublisherFault.EmptyBody => string.Empty,
            PublisherFault.GarbageBody => "<html>not an answer</html>",
            PublisherFault.DataNull => Envelope(code, null),
            _ => Envelope(code, data),
        };
        await context.Response.WriteAsync(answer, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The request body as UTF-8 text; null when it cannot be read (too large, or the client went away).</summary>
    public static string BodyHash(string bodyText) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(bodyText))).ToLowerInvariant();

    private static bool QueryIsExpected(HttpContext context, PublisherRoute route) =>
        route.Kind is PublisherRouteKind.CashOutChannels or PublisherRouteKind.CashOutVerify
        && context.Request.Query.Count == 1
        && context.Request.Query["pkg"] == MXPASdkMgr.PACKAGE_NAME;

    private ReferMatchReceive ReferrerMatch(IReadOnlyDictionary<string, string> query) => new()
    {
        is_self_match = Options.SelfMatch,
        is_self_match_tf = Options.SelfMatch,
        self_match_ad_channel = string.Empty,
        device_id = query["device_id"],
        package_name = query["box_pkg_name"],
        platform = query["platform"],
        country = Options.RemoteConfig.region,
        self_match_site_id = string.Empty,
    };

    /// <summary>
    /// Why a signed report body carries no report, or null when it carries one: the payload must be an array of
    /// one object whose "event_name" is text (or null, for a report made without a name).
    /// </summary>
    private static string? ReportRefusal(JObject body)
    {
        if (body["payload"] is not JArray { Count: 1 } payload || payload[0] is not JObject entry)
        {
            return "payload is not an array of one object";
        }

        return entry["event_name"] is JValue { Type: JTokenType.String or JTokenType.Null }
            ? null
            : "event_name is not text";
    }

    /// <summary>Keeps one received report (once per event id: a repeat is counted); its answer carries no data.</summary>
    private object? Report(PublisherRoute route, JObject body, string bodyText, DateTimeOffset now)
    {
        var entry = (JObject)body["payload"]![0]!;
        string? eventName = null;
        string? eventId = null;
        var parameters = new JObject();
        foreach (var property in entry.Properties())
        {
            if (property.Name == "event_name")
            {
                eventName = property.Value.Type == JTokenType.String ? (string?)property.Value : null;
                continue;
            }

            if (property.Name == "event_id" && property.Value.Type == JTokenType.String)
            {
                eventId = (string?)property.Value;
            }

            parameters[property.Name] = property.Value;
        }

        Store.AddReport(route.Path, eventName, parameters.ToString(Newtonsoft.Json.Formatting.None), eventId, BodyHash(bodyText), now);
        return null;
    }
}
