using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Platform.Files;
using Platform.Tasks;

namespace Platform.Http;

/// <summary>
/// The HTTP client of the platform, over one shared <see cref="HttpClient"/>: POST with a raw text body and a
/// content type, GET (text and bytes), image download and download into a file. Every exchange has its own
/// time-out and its own limit on the answer body: a longer body is given up as soon as it passes the limit, so
/// that no answer can make the client hold more than its limit. The exchange runs off the main thread; its
/// result is handed back on the main thread in the frame loop's task step, never inside the call that started
/// it, and transport failures are results, never exceptions.
/// </summary>
public static class HttpService
{
    public const string TimeoutError = "Request timeout";
    public const string AbortedError = "Request aborted";

    /// <summary>The start of the error of a download whose file could not be written.</summary>
    public const string FileWriteError = "Data Processing Error: the answer cannot be written to its file: ";

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private static int _open;
    private static long _lastExchange;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<long, string> OpenUrls = new();

    /// <summary>Exchanges started and not yet finished (answered, failed, timed out or aborted); any thread.</summary>
    public static int OpenExchanges => Volatile.Read(ref _open);

    /// <summary>Open exchanges (as <see cref="OpenExchanges"/> counts them) whose address passes <paramref name="url"/>; any thread.</summary>
    public static int OpenExchangesWhere(Func<string, bool> url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return OpenUrls.Values.Count(url);
    }

    /// <summary>The time-out of a request that names none.</summary>
    public static TimeSpan DefaultTimeout { get; set; } = TimeSpan.FromSeconds(100);

    /// <summary>The limit of a text answer whose request names none.</summary>
    public const long DefaultMaxAnswerBytes = 4L << 20;

    /// <summary>The limit of a picture whose request names none.</summary>
    public const long DefaultMaxImageBytes = 8L << 20;

    /// <summary>The limit of the text of an error answer to a download into a file.</summary>
    private const long MaxErrorTextBytes = 64 * 1024;

    /// <summary>Posts the UTF-8 bytes of <paramref name="body"/> with the header "Content-Type" as given.</summary>
    public static Task<HttpResult> PostAsync(string url, string body, string contentType = "text/plain", TimeSpan? timeout = null, CancellationToken cancellation = default) =>
        Post(url, body, contentType, timeout, cancellation).Task;

    public static Task<HttpResult> GetAsync(string url, TimeSpan? timeout = null, CancellationToken cancellation = default) =>
        Get(url, timeout, cancellation).Task;

    /// <summary>Downloads a picture: success needs a PNG, JPEG or GIF body, whose size is reported.</summary>
    public static Task<HttpResult> GetImageAsync(string url, TimeSpan? timeout = null, CancellationToken cancellation = default) =>
        GetImage(url, timeout, cancellation).Task;

    /// <inheritdoc cref="PostAsync"/>
    /// <param name="maxBytes">The longest answer body taken; a longer one ends the exchange as a data processing error.</param>
    public static HttpOperation Post(string url, string body, string contentType = "text/plain", TimeSpan? timeout = null, CancellationToken cancellation = default, long maxBytes = DefaultMaxAnswerBytes)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Start(HttpMethod.Post, url, () => CreateContent(body, contentType), AnswerKind.Text, null, maxBytes, timeout, cancellation);
    }

    /// <inheritdoc cref="GetAsync"/>
    /// <param name="maxBytes">The longest answer body taken; a longer one ends the exchange as a data processing error.</param>
    public static HttpOperation Get(string url, TimeSpan? timeout = null, CancellationToken cancellation = default, long maxBytes = DefaultMaxAnswerBytes) =>
        Start(HttpMethod.Get, url, null, AnswerKind.Text, null, maxBytes, timeout, cancellation);

    /// <inheritdoc cref="GetImageAsync"/>
    /// <param name="maxBytes">The largest picture taken; a larger one ends the exchange as a data processing error.</param>
    public static HttpOperation GetImage(string url, TimeSpan? timeout = null, CancellationToken cancellation = default, long maxBytes = DefaultMaxImageBytes) =>
        Start(HttpMethod.Get, url, null, AnswerKind.Image, null, maxBytes, timeout, cancellation);

    /// <summary>
    /// Downloads the answer body into the file at <paramref name="path"/> (created anew; it must not exist), a
    /// buffer at a time, and reports its length and SHA-256 (<see cref="HttpResult.BodyLength"/>,
    /// <see cref="HttpResult.BodySha256"/>). The body is never held in memory and never decoded. The file is
    /// flushed to the disk before a success is reported; after any failure what was written is left for the
    /// caller to remove.
    /// </summary>
    /// <param name="maxBytes">The longest body taken; a longer one ends the exchange as a data processing error.</param>
    public static HttpOperation GetToFile(string url, string path, long maxBytes, TimeSpan? timeout = null, CancellationToken cancellation = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return Start(HttpMethod.Get, url, null, AnswerKind.File, path, maxBytes, timeout, cancellation);
    }

    private enum AnswerKind
    {
        Text,
        Image,
        File,
    }

    private static HttpOperation Start(HttpMethod method, string url, Func<HttpContent>? content, AnswerKind kind, string? path, long maxBytes, TimeSpan? timeout, CancellationToken cancellation)
    {
        var abort = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        var completion = new TaskCompletionSource<HttpResult>();
        var limit = timeout ?? DefaultTimeout;
        var received = new ByteCounter();
        var exchange = new Exchange(method, url, content, kind, path, Math.Max(0, maxBytes), limit, received);
        var id = Interlocked.Increment(ref _lastExchange);
        OpenUrls[id] = url;
        Interlocked.Increment(ref _open);
        _ = Task.Run(async () =>
        {
            HttpResult result;
            try
            {
                result = await ExchangeAsync(exchange, abort.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                result = Failed(HttpOutcome.ConnectionError, "Cannot connect to destination host: " + e.Message);
            }
            finally
            {
                abort.Dispose();
                OpenUrls.TryRemove(id, out _);
                Interlocked.Decrement(ref _open);
            }

            // Completed on the main thread: continuations of awaits made there run in the task step.
            MainThreadTasks.Post(() => completion.TrySetResult(result));
        });
        return new HttpOperation(completion.Task, abort, received);
    }

    private sealed record Exchange(HttpMethod Method, string Url, Func<HttpContent>? Content, AnswerKind Kind, string? Path, long MaxBytes, TimeSpan Timeout, ByteCounter Received);

    private static async Task<HttpResult> ExchangeAsync(Exchange exchange, CancellationToken abort)
    {
        var (method, url, content, kind, _, maxBytes, timeout, received) = exchange;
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
            var status = (int)response.StatusCode;
            var mediaType = response.Content.Headers.ContentType?.MediaType;
            var charset = response.Content.Headers.ContentType?.CharSet;
            if (kind == AnswerKind.File && status < 400)
            {
                var (length, sha256) = await ReadBodyToFileAsync(response.Content, exchange.Path!, maxBytes, received, linked.Token).ConfigureAwait(false);
                return length > maxBytes
                    ? ProcessingFailed(TooLong(maxBytes), Array.Empty<byte>())
                    : new HttpResult { Outcome = HttpOutcome.Success, StatusCode = status, ContentType = mediaType, BodyLength = length, BodySha256 = sha256 };
            }

            // The error answer of a download is read for its text only, within a small limit of its own.
            var bytes = await ReadBodyAsync(response.Content, kind == AnswerKind.File ? MaxErrorTextBytes : maxBytes, received, linked.Token).ConfigureAwait(false);
            if (bytes is null && status < 400)
            {
                return ProcessingFailed(TooLong(maxBytes), Array.Empty<byte>());
            }

            bytes ??= Array.Empty<byte>();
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

            if (kind == AnswerKind.Image)
            {
                if (!ImageHeader.TryRead(bytes, out var width, out var height))
                {
                    return ProcessingFailed("the answer is not a PNG, JPEG or GIF picture", bytes);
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
                : ProcessingFailed(decodeError, bytes);

            HttpResult ProcessingFailed(string why, byte[] body) => new()
            {
                Outcome = HttpOutcome.DataProcessingError,
                StatusCode = status,
                Error = "Data Processing Error: " + why,
                Bytes = body,
                ContentType = mediaType,
            };
        }
        catch (FileWriteException e)
        {
            return Failed(HttpOutcome.DataProcessingError, FileWriteError + e.Message);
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

    private static string TooLong(long maxBytes) => $"the answer is longer than {maxBytes.ToString(CultureInfo.InvariantCulture)} bytes";

    /// <summary>
    /// Reads the answer body, counting the bytes as they arrive so that a download can show its progress; null
    /// as soon as the body is known to be longer than <paramref name="maxBytes"/> (by its announced length or
    /// by what arrived), so that no more than the limit is ever held.
    /// </summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContent content, long maxBytes, ByteCounter received, CancellationToken cancel)
    {
        var length = content.Headers.ContentLength;
        if (length > maxBytes)
        {
            return null;
        }

        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream(length is > 0 and < int.MaxValue ? (int)length.Value : 0);
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > maxBytes)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
            received.Add(read);
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Writes the answer body into a new file while hashing it; answers the length written and its SHA-256. A body
    /// longer than <paramref name="maxBytes"/> is given up once it passes the limit and answers a longer length.
    /// </summary>
    private static async Task<(long Length, string Sha256)> ReadBodyToFileAsync(HttpContent content, string path, long maxBytes, ByteCounter received, CancellationToken cancel)
    {
        if (content.Headers.ContentLength > maxBytes)
        {
            return (content.Headers.ContentLength.Value, string.Empty);
        }

        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        await using var file = Written(() => PrivateFiles.Open(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1, FileOptions.Asynchronous));
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var chunk = new byte[81920];
        long length = 0;
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            length += read;
            if (length > maxBytes)
            {
                return (length, string.Empty);
            }

            hash.AppendData(chunk, 0, read);
            try
            {
                await file.WriteAsync(chunk.AsMemory(0, read), cancel).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new FileWriteException(e);
            }

            received.Add(read);
        }

        Written(() =>
        {
            file.Flush(flushToDisk: true);
            return file;
        });
        return (length, Convert.ToHexStringLower(hash.GetHashAndReset()));
    }

    private static T Written<T>(Func<T> write)
    {
        try
        {
            return write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FileWriteException(e);
        }
    }

    /// <summary>The download's own file could not be written: not a transport failure.</summary>
    private sealed class FileWriteException(Exception inner) : Exception(inner.Message, inner);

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
