using Platform.Engine;
using Platform.Http;
using Platform.Tasks;

namespace Platform.Framework;

/// <summary>
/// The framework's HTTP POST helper: posts a text body and yields the answer text on the main thread, or an
/// empty text after a connection failure, an HTTP error, an unreadable answer, a cancellation or the
/// time-out, each of which it writes to the error log itself (the address without its query, never the body).
/// The time-out runs on the engine's real-time clock, like every wait of the engine.
/// </summary>
public static class FrameworkHttp
{
    /// <summary>The longest answer taken: the hot-update answers are short encrypted envelopes.</summary>
    public const long MaxAnswerBytes = 1L << 20;

    /// <param name="timeoutSeconds">Seconds the exchange may take; 0 or less means no time-out.</param>
    public static async Task<string> PostAsync(string url, string body, float timeoutSeconds = 0f, string contentType = "text/plain", CancellationToken cancellation = default)
    {
        var exchange = HttpService.Post(url, body, contentType, Timeout.InfiniteTimeSpan, cancellation, MaxAnswerBytes);
        if (timeoutSeconds > 0f)
        {
            using var stopWaiting = new CancellationTokenSource();
            var deadline = MainThreadTasks.DelayRealSeconds(timeoutSeconds, stopWaiting.Token);
            if (await Task.WhenAny(exchange.Task, deadline) != exchange.Task)
            {
                exchange.Abort();
                EngineLog.Error($"HTTP POST {LogAddresses.ForLog(url)} failed: {HttpOutcome.ConnectionError} {HttpService.TimeoutError}");
                return string.Empty;
            }

            stopWaiting.Cancel();
        }

        var result = await exchange.Task;
        if (result.IsSuccess)
        {
            return result.Text;
        }

        EngineLog.Error($"HTTP POST {LogAddresses.ForLog(url)} failed: {result.Outcome} {result.Error}");
        return string.Empty;
    }
}
