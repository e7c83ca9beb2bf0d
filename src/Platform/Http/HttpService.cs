using System.Net.Http.Headers;
using System.Text;
using Platform.Tasks;

namespace Platform.Http;

/// <summary>
/// The HTTP client of the platform, over one shared <see cref="HttpClient"/>: POST with a raw text body and a
/// content type, GET (text and bytes) and image download. Every exchange has its own time-out. The exchange
/// runs off the main thread; its result is handed back on the main thread in the frame loop's task step,
/// never inside the call that started it, and transport failures are results, never exceptions.
/// </summary>
public static class HttpService
{
    public const string TimeoutError = "Request timeout";
    public const string AbortedError = "Request aborted";

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private static int _open;

    /// <summary>Exchanges started and not yet finished (answered, failed, timed out or aborted); any thread.</summary>
    public static int OpenExchanges => Volatile.Read(ref _open);

    /// <summary>The time-out of a request that names none.</summary>
    public static TimeSpan DefaultTimeout { get; set; } = TimeSpan.FromSeconds(100);

    /// <summary>Posts the UTF-8 bytes of <paramref name="body"/> with the header "Content-Type" as given.</summary>
    public static Task<HttpResult> PostAsync(string url, string body, string contentType = "text/plain", TimeSpan? timeout = null, CancellationToken cancellation = default) =>
        Post(url, body, contentType, timeout, cancellation).Task;

    public static Task<HttpResult> GetAsync(string url, TimeSpan? timeout = null, CancellationToken cancellation = default) =>
        Get(url, timeout, cancellation).Task;

    /// <summary>Downloads a picture: success needs a PNG, JPEG or GIF body, whose size is reported.</summary>
    public static Task<HttpResult> GetImageAsync(string url, TimeSpan? timeout = null, CancellationToken cancellation = default) =>
        GetImage(url, timeout, cancellation).Task;

    /// <inheritdoc cref="PostAsync"/>
    public static HttpOperation Post(string url, string body, string contentType = "text/plain", TimeSpan? timeout = null, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Start(HttpMethod.Post, url, () => CreateContent(body, contentType), image: false, timeout, cancellation);
    }

    /// <inheritdoc cref="GetAsync"/>
    public static HttpOperation Get(string url, TimeSpan? timeout = null, CancellationToken cancellation = default) =>
        Start(HttpMethod.Get, url, null, image: false, timeout, cancellation);

    /// <inheritdoc cref="GetImageAsync"/>
    public static HttpOperation GetImage(string url, TimeSpan? timeout = null, CancellationToken cancellation = default) =>
        Start(HttpMethod.Get, url, null, image: true, timeout, cancellation);

    private static HttpOperation Start(HttpMethod method, string url, Func<HttpContent>? content, bool image, TimeSpan? timeout, CancellationToken cancellation)
    {
        var abort = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        var completion = new TaskCompletionSource<HttpResult>();
        var limit = timeout ?? DefaultTimeout;
        var received = new ByteCounter();
        Interlocked.Increment(ref _open);
        _ = Task.Run(async () =>
        {
            HttpResult result;
            try
            {
                result = await ExchangeAsync(method, url, content, image, limit, received, abort.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                result = Failed(HttpOutcome.ConnectionError, "Cannot connect to destination host: " + e.Message);
            }
            finally
            {
                abort.Dispose();
                Interlocked.Decrement(ref _open);
            }

            // Completed on the main thread: continuations of awaits made there run in the task step.
            MainThreadTasks.Post(() => completion.TrySetResult(result));
        });
        return new HttpOperation(completion.Task, abort, received);
    }

    private static async Task<HttpResult> ExchangeAsync(HttpMethod method, string url, Func<HttpContent>? content, bool image, TimeSpan timeout, ByteCounter received, CancellationToken abort)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return Failed(HttpOutcome.ConnectionError, "Cannot connect to destination host: not an http or https URL");
        }

        using var timer = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort, timer.Token);
        if (timeout != Timeout.InfiniteTimeSpan)
        {
            timer.CancelAfter(timeout);
        }

        try
        {
            using var request = new HttpRequestMessage(method, uri) { Content = content?.Invoke() };
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            var bytes = await ReadBodyAsync(response.Content, received, linked.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            var mediaType = response.Content.Headers.ContentType?.MediaType;
            var charset = response.Content.Headers.ContentType?.CharSet;
            if (status >= 400)
            {
                return new HttpResult
                {
                    Outcome = HttpOutcome.ProtocolError,
                    StatusCode = status,
                    Error = $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd(),
                    Bytes = bytes,
                    Text = TryDecode(bytes, charset, out var errorText, out _) ? errorText : string.Empty,
                    ContentType = mediaType,
                };
            }

            if (image)
            {
                if (!ImageHeader.TryRead(bytes, out var width, out var height))
                {
                    return ProcessingFailed("the answer is not a PNG, JPEG or GIF picture");
                }

                return new HttpResult
                {
                    Outcome = HttpOutcome.Success,
                    StatusCode = status,
                    Bytes = bytes,
                    ContentType = mediaType,
                    ImageWidth = width,
                    ImageHeight = height,
                };
            }

            return TryDecode(bytes, charset, out var text, out var decodeError)
                ? new HttpResult { Outcome = HttpOutcome.Success, StatusCode = status, Bytes = bytes, Text = text, ContentType = mediaType }
                : ProcessingFailed(decodeError);

            HttpResult ProcessingFailed(string why) => new()
            {
                Outcome = HttpOutcome.DataProcessingError,
                StatusCode = status,
                Error = "Data Processing Error: " + why,
                Bytes = bytes,
                ContentType = mediaType,
            };
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested && !abort.IsCancellationRequested)
        {
            return new HttpResult { Outcome = HttpOutcome.ConnectionError, Error = TimeoutError, TimedOut = true };
        }
        catch (OperationCanceledException)
        {
            return Failed(HttpOutcome.ConnectionError, AbortedError);
        }
        catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.NameResolutionError)
        {
            return Failed(HttpOutcome.ConnectionError, "Cannot resolve destination host: " + e.Message);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return Failed(HttpOutcome.ConnectionError, "Cannot connect to destination host: " + e.Message);
        }
    }

    /// <summary>Reads the answer body, counting the bytes as they arrive so that a download can show its progress.</summary>
    private static async Task<byte[]> ReadBodyAsync(HttpContent content, ByteCounter received, CancellationToken cancel)
    {
        var length = content.Headers.ContentLength;
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream(length is > 0 and < int.MaxValue ? (int)length.Value : 0);
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, read);
            received.Add(read);
        }

        return buffer.ToArray();
    }

    private static HttpContent CreateContent(string body, string contentType)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        if (MediaTypeHeaderValue.TryParse(contentType, out var parsed))
        {
            content.Headers.ContentType = parsed;
        }
        else
        {
            content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }

        return content;
    }

    private static bool TryDecode(byte[] bytes, string? charset, out string text, out string error)
    {
        error = string.Empty;
        Encoding encoding;
        try
        {
            encoding = string.IsNullOrWhiteSpace(charset) ? Encoding.UTF8 : Encoding.GetEncoding(charset.Trim().Trim('"'));
        }
        catch (ArgumentException)
        {
            text = string.Empty;
            error = $"unknown charset '{charset}'";
            return false;
        }

        var preamble = encoding.Preamble;
        var skip = preamble.Length > 0 && bytes.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        text = encoding.GetString(bytes, skip, bytes.Length - skip);
        return true;
    }

    private static HttpResult Failed(HttpOutcome outcome, string error) => new() { Outcome = outcome, Error = error };
}

/// <summary>Bytes of an answer body received so far; written by the exchange, read from any thread.</summary>
internal sealed class ByteCounter
{
    private long _count;

    public long Count => Interlocked.Read(ref _count);

    public void Add(long bytes) => Interlocked.Add(ref _count, bytes);
}
