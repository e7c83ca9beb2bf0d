using System.Collections.Concurrent;
using AES;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Newtonsoft.Json.Linq;
using Platform.Json;
using Platform.Resources;
using Servers.Publisher;

namespace Servers.HotUpdate;

/// <summary>One request the hot-update server received, as kept for tests and people.</summary>
public sealed record HotUpdateRequestRecord(string Path, string Outcome, string Reason, JObject? Business, DateTimeOffset Time);

/// <summary>
/// The stand-in hot-update server, over plain HTTP: the routes "dlu" (system configuration) and "yvl8" (resource
/// host), each an encrypted envelope in and an encrypted <c>code</c>/<c>message</c>/<c>data</c> answer out, and
/// the resource content under "/res": "{package}.version", "{package}_{version}.json" with its signature
/// "{package}_{version}.json.sig" (under the server's own signing key, <see cref="ManifestSigningKey"/>) and the
/// files the manifests name. Requests are decrypted and their signatures checked; every request is kept; faults
/// can be scripted per path ("/dlu", "/yvl8", "/res/{file}").
/// </summary>
public sealed class HotUpdateServer : IAsyncDisposable
{
    /// <summary>
    /// Serves both as the URL path, with a slash put before it, and as the route text the request
    /// signature covers, so client and server must agree on it exactly.
    /// </summary>
    public const string SystemConfigRoute = "dlu";
    public const string ResourceHostRoute = "yvl8";
    public const string ContentPath = "/res";

    /// <summary>
    /// Holds the nonces already seen for as long as this server object lives, so a stop and a new
    /// start do not make an old nonce usable again.
    /// </summary>
    private readonly HotUpdateRequestVerifier _verifier = new();
    private readonly ConcurrentQueue<HotUpdateRequestRecord> _requests = new();
    /// <summary>
    /// ContentVersion compares by reference, so publishing the same version number again yields a
    /// new key here and a new signature, not the one made for the earlier manifest.
    /// </summary>
    private readonly ConcurrentDictionary<(ContentVersion Version, string Key), string> _signatures = new();
    private WebApplication? _app;

    /// <summary>
    /// Handlers read this on each request, so a changed answer code, clock or resource host takes
    /// effect with the next request.
    /// </summary>
    public HotUpdateServerOptions Options { get; private set; } = new();

    public FaultScript Faults { get; } = new();

    /// <summary>The content served (available once started).</summary>
    public ResourceContent Content => Options.Content ?? throw new InvalidOperationException("the hot-update server is not started");

    /// <summary>The base URL ("http://127.0.0.1:PORT") once started.</summary>
    public string BaseUrl { get; private set; } = string.Empty;

    /// <summary>
    /// The public key of the key the server signs its manifests with (available once started), in the text form
    /// of the client setting MANIFEST_PUBLIC_KEY.
    /// </summary>
    public string ManifestPublicKey { get; private set; } = string.Empty;

    /// <summary>The resource host the "yvl8" answer names.</summary>
    public string ResourceUrl => Options.ResourceUrl ?? BaseUrl + ContentPath;

    /// <summary>The requests received so far, optionally of one path, oldest first.</summary>
    public IReadOnlyList<HotUpdateRequestRecord> Requests(string? path = null) =>
        _requests.Where(r => path is null || r.Path == path).ToArray();

    /// <summary>The sample game's content as the first published version, <see cref="SampleGame.Version"/>.</summary>
    public static ResourceContent SampleContent()
    {
        // Built anew on each call, so two servers started without content do not share what is
        // later published to one of them.
        var content = new ResourceContent();
        content.Publish(SampleGame.Version, SampleGame.Files());
        return content;
    }

    public async Task<string> StartAsync(HotUpdateServerOptions? options = null, CancellationToken cancel = default)
    {
        if (_app is not null)
        {
            throw new InvalidOperationException("the hot-update server is already started");
        }

        Options = options ?? new HotUpdateServerOptions();
        Options.Content ??= SampleContent();
        Options.ManifestSigningKey ??= ManifestSigningKey.Resolve(Options.SigningKeyFile, Options.DataFolder);
        try
        {
            ManifestPublicKey = ManifestSignature.PublicKeyOf(Options.ManifestSigningKey);
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException)
        {
            throw new ManifestSigningKeyException("the manifest signing key is not the Base64 of a PKCS #8 P-256 key", e);
        }

        if (Options.DataFolder is { } folder)
        {
            ManifestSigningKey.WritePublicKey(folder, ManifestPublicKey);
        }

        (_app, BaseUrl) = await StandInHost.StartAsync(Options.Urls, Options.ConsoleLog, Options.MaxBodyBytes, Map, cancel).ConfigureAwait(false);
        return BaseUrl;
    }

    private void Map(WebApplication app)
    {
        app.MapPost("/" + SystemConfigRoute, (HttpContext context) => HandleCommand(context, SystemConfigRoute));
        app.MapPost("/" + ResourceHostRoute, (HttpContext context) => HandleCommand(context, ResourceHostRoute));
        // The double-star parameter also takes slashes, so a file whose address has folders, such
        // as one under "Configs/", arrives as a single name.
        app.MapGet(ContentPath + "/{**file}", (HttpContext context, string file) => HandleContent(context, file));
    }

    public async Task StopAsync()
    {
        // The field is cleared before the wait, so that StartAsync accepts a new start and a
        // repeated stop does not hand over the same application twice.
        var app = _app;
        _app = null;
        await StandInHost.StopAsync(app).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// <summary>The answer's encrypted envelope text, as the launcher expects it.</summary>
    public static string Envelope(int code, string message, object? data) =>
        AESTools.Encrypt(JsonMapper.ToJson(new Dictionary<string, object?> { ["code"] = code, ["message"] = message, ["data"] = data }));

    private async Task HandleCommand(HttpContext context, string route)
    {
        var path = "/" + route;
        // One clock reading serves both the expiry check and the log entry, so the logged time is
        // the one the verdict was based on.
        var now = Options.Clock();
        var fault = Faults.Take(path);
        if (await FaultResponses.ActOutAsync(context, fault, Stopping(context), reason => Record(path, "fault", reason, null, now)).ConfigureAwait(false))
        {
            return;
        }

        var bodyText = await RequestText.ReadAsync(context).ConfigureAwait(false);
        if (bodyText is null)
        {
            Record(path, "rejected", "body could not be read", null, now);
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        var verdict = _verifier.Verify(route, bodyText, now);
        // Logged before the answer is written, so a test that has received the answer finds the
        // entry. An accepted request under a fault that lets it through, such as Slow, carries the
        // fault's name as its reason.
        Record(path, verdict.Accepted ? "accepted" : "rejected", verdict.Accepted ? fault?.Fault.ToString() ?? string.Empty : verdict.Reason, verdict.Business, now);
        if (!verdict.Accepted)
        {
            context.Response.StatusCode = verdict.Status;
            return;
        }

        // The resource host data has a code of its own inside the envelope; it stays 1 even when
        // Options.Code makes the outer code an error.
        object data = route == SystemConfigRoute
            ? Options.SystemConfig
            : new Dictionary<string, object?> { ["code"] = 1, ["message"] = string.Empty, ["url"] = ResourceUrl };
        // Reached only by verified requests. EmptyBody and GarbageBody go out unencrypted, while
        // DataNull is a proper envelope whose data is null; the HTTP status stays 200 throughout.
        var answer = fault?.Fault switch
        {
            PublisherFault.EmptyBody => string.Empty,
            PublisherFault.GarbageBody => "<html>not an answer</html>",
            PublisherFault.DataNull => Envelope(Options.Code, "no data", null),
            _ => Envelope(Options.Code, Options.Code == 1 ? "ok" : "error", data),
        };
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(answer, context.RequestAborted).ConfigureAwait(false);
    }

    private async Task HandleContent(HttpContext context, string file)
    {
        var path = ContentPath + "/" + file;
        var now = Options.Clock();
        var fault = Faults.Take(path);
        if (await FaultResponses.ActOutAsync(context, fault, Stopping(context), reason => Record(path, "fault", reason, null, now)).ConfigureAwait(false))
        {
            return;
        }

        var content = Content;
        // Staying null through all the branches below means not found and ends in a 404.
        byte[]? bytes = null;
        var type = "application/octet-stream";
        if (file == content.PackageName + ".version")
        {
            // Before anything is published there is no current version, and the request is
            // answered as missing.
            bytes = content.Current is { } current ? System.Text.Encoding.UTF8.GetBytes(current.Version) : null;
            type = "text/plain; charset=utf-8";
        }
        else if (file.StartsWith(content.PackageName + "_", StringComparison.Ordinal) && file.EndsWith(".json", StringComparison.Ordinal)
                 && content.TryGetVersion(file[(content.PackageName.Length + 1)..^".json".Length], out var version))
        {
            // For a package "Pack", "Pack_1.0.0.json" loses its first five and last five
            // characters, leaving "1.0.0". Prefix and suffix cannot overlap, as one ends in an
            // underscore and the other starts with a dot, so the range is never reversed. An
            // unknown version falls through to the file lookup.
            bytes = System.Text.Encoding.UTF8.GetBytes(version.ManifestJson);
            type = "application/json; charset=utf-8";
        }
        else if (file.StartsWith(content.PackageName + "_", StringComparison.Ordinal) && file.EndsWith(".json" + ManifestSignature.FileExtension, StringComparison.Ordinal)
                 && content.TryGetVersion(file[(content.PackageName.Length + 1)..^(".json".Length + ManifestSignature.FileExtension.Length)], out var signed))
        {
            // The signature covers the UTF-8 bytes of the same ManifestJson that the manifest
            // branch sends; the two must stay byte for byte alike or clients cannot verify it.
            bytes = ManifestSignature.ToBytes(Signature(signed));
            type = "text/plain; charset=us-ascii";
        }
        else if (content.TryGetFile(file, out var found))
        {
            // A disk file is streamed, logged and finished here, because its Bytes array is empty
            // and only SourcePath leads to the content.
            if (found.SourcePath is { } source)
            {
                Record(path, "served", fault?.Fault.ToString() ?? string.Empty, null, now);
                context.Response.ContentType = type;
                context.Response.ContentLength = new FileInfo(source).Length;
                await context.Response.SendFileAsync(source, context.RequestAborted).ConfigureAwait(false);
                return;
            }

            bytes = found.Bytes;
        }

        if (bytes is null)
        {
            Record(path, "missing", string.Empty, null, now);
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        Record(path, "served", fault?.Fault.ToString() ?? string.Empty, null, now);
        // GarbageBody flips every bit, 0x0F becoming 0xF0, so the length stays right and only a
        // content check notices. The flipped bytes go into a new array, which leaves the published
        // file intact for later requests.
        bytes = fault?.Fault switch
        {
            PublisherFault.EmptyBody or PublisherFault.DataNull => Array.Empty<byte>(),
            PublisherFault.GarbageBody => bytes.Select(b => (byte)~b).ToArray(),
            _ => bytes,
        };
        context.Response.ContentType = type;
        // Set after the fault has replaced the bytes, so the header matches what is really sent,
        // zero for an empty body.
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The signature of a version's manifest under the server's key, made once per version and key.</summary>
    private string Signature(ContentVersion version) =>
        _signatures.GetOrAdd(
            (version, Options.ManifestSigningKey!),
            pair => ManifestSignature.Sign(pair.Key, System.Text.Encoding.UTF8.GetBytes(pair.Version.ManifestJson)));

    private void Record(string path, string outcome, string reason, JObject? business, DateTimeOffset now) =>
        _requests.Enqueue(new HotUpdateRequestRecord(path, outcome, reason, business, now));

    /// <summary>
    /// This token fires as shutdown begins, while requests are still running; without it a hanging
    /// or endless fault would hold up the stop until its client gave up or the host's shutdown
    /// timeout ran out.
    /// </summary>
    private static CancellationToken Stopping(HttpContext context) =>
        context.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
}
