using System.Collections;
using Platform.Engine;
using Platform.Http;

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
/// <see cref="TimeoutSeconds"/> of real time on the engine clock is given up and fails; the request is
/// released however the routine ends, also when its host object goes away.
/// </summary>
public static class PublisherPost
{
    /// <summary>How long a publisher request may take before it takes the failure path.</summary>
    public static double TimeoutSeconds { get; set; } = DefaultTimeoutSeconds;

    internal const double DefaultTimeoutSeconds = 30.0;

    internal static void ResetForTests() => TimeoutSeconds = DefaultTimeoutSeconds;

    public const string TimeoutError = HttpService.TimeoutError;

    /// <summary>The longest publisher answer taken (an encrypted configuration or report answer).</summary>
    public const long MaxAnswerBytes = 2L << 20;

    /// <summary>The routine: posts, waits frame by frame, then hands the result to <paramref name="done"/> on the main thread.</summary>
    public static IEnumerator Send(string url, string body, Action<PublisherPostResult> done)
    {
        var started = GameClock.RealTime;
        var exchange = HttpService.Post(url, body, "text/plain", System.Threading.Timeout.InfiniteTimeSpan, maxBytes: MaxAnswerBytes);
        try
        {
            while (!exchange.IsDone)
            {
                if (GameClock.RealTime - started >= TimeoutSeconds)
                {
                    exchange.Abort();
                    done(new PublisherPostResult { Success = false, Error = TimeoutError });
                    yield break;
                }

                yield return null;
            }

            var result = exchange.Result!;
            done(new PublisherPostResult
            {
                Success = result.IsSuccess,
                Text = result.IsSuccess ? result.Text : null,
                Error = result.Error,
                StatusCode = result.StatusCode,
            });
        }
        finally
        {
            if (!exchange.IsDone)
            {
                exchange.Abort();
            }
        }
    }
}
