using System.Collections;
using System.Net.Http.Headers;
using System.Text;
using Platform.Engine;

namespace MXPASdk;

/// <summary>The outcome of one post to a publisher endpoint.</summary>
public sealed class PublisherPostResult
{
    public bool Success { get; init; }

    /// <summary>The answer body as text (null when the exchange failed).</summary>
    public string? Text { get; init; }

    /// <summary>The client's error text when the exchange failed.</summary>
    public string Error { get; init; } = string.Empty;

    /// <summary>HTTP status code, 0 when no answer arrived.</summary>
    public int StatusCode { get; init; }
}

/// <summary>
/// One POST of a text body to a publisher endpoint, as a frame-stepped routine: header "Content-Type"
/// "text/plain", the UTF-8 bytes of the text as raw body, the answer buffered in memory. Success is a
/// completed exchange with a status that is not an HTTP error. A request that has not completed after
/// <see cref="Timeout"/> of real time on the engine clock is cancelled and fails; the request is released
/// however the routine ends, also when its host object goes away.
/// </summary>
public static class PublisherPost
{
    /// <summary>How long a publisher request may take before it takes the failure path.</summary>
    public static double TimeoutSeconds { get; set; } = 30.0;

    public const string TimeoutError = "Request timeout";

    private static readonly HttpClient Client = new(new SocketsHttpHandler { UseProxy = false })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>The routine: posts, waits frame by frame, then hands the result to <paramref name="done"/> on the main thread.</summary>
    public static IEnumerator Send(string url, string body, Action<PublisherPostResult> done)
    {
        var cancel = new CancellationTokenSource();
        try
        {
            var started = GameClock.RealTime;
            var exchange = PostAsync(url, body, cancel.Token);
            while (!exchange.IsCompleted)
            {
                if (GameClock.RealTime - started >= TimeoutSeconds)
                {
                    cancel.Cancel();
                    done(new PublisherPostResult { Success = false, Error = TimeoutError });
                    yield break;
                }

                yield return null;
            }

            done(exchange.Result);
        }
        finally
        {
            cancel.Cancel();
            cancel.Dispose();
        }
    }

    private static async Task<PublisherPostResult> PostAsync(string url, string body, CancellationToken cancel)
    {
        try
        {
            using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            content.Headers.ContentType = new MediaTypeHeaderValue("text/plain");
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancel).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            if (code >= 400)
            {
                return new PublisherPostResult
                {
                    Success = false,
                    StatusCode = code,
                    Error = $"HTTP/1.1 {code} {response.ReasonPhrase}",
                };
            }

            string text;
            try
            {
                text = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or DecoderFallbackException)
            {
                return new PublisherPostResult { Success = false, StatusCode = code, Error = "Data Processing Error: " + e.Message };
            }

            return new PublisherPostResult { Success = true, StatusCode = code, Text = text };
        }
        catch (OperationCanceledException)
        {
            return new PublisherPostResult { Success = false, Error = "Request aborted" };
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UriFormatException or InvalidOperationException)
        {
            return new PublisherPostResult { Success = false, Error = "Cannot connect to destination host: " + e.Message };
        }
    }
}
