using Platform.Engine;
using Platform.Http;

namespace Platform.Framework;

/// <summary>
/// The framework's HTTP POST helper: posts a text body and yields the answer text on the main thread, or an
/// empty text after a connection failure, an HTTP error, an unreadable answer, a cancellation or the
/// time-out, each of which it writes to the error log itself (the address without its query, never the body).
/// </summary>
public static class FrameworkHttp
{
    /// <param name="timeoutSeconds">Seconds the exchange may take; 0 or less means no time-out.</param>
    public static async Task<string> PostAsync(string url, string body, float timeoutSeconds = 0f, string contentType = "text/plain", CancellationToken cancellation = default)
    {
        var timeout = timeoutSeconds > 0f ? TimeSpan.FromSeconds(timeoutSeconds) : Timeout.InfiniteTimeSpan;
        var result = await HttpService.PostAsync(url, body, contentType, timeout, cancellation);
        if (result.IsSuccess)
        {
            return result.Text;
        }

        EngineLog.Error($"HTTP POST {AddressForLog(url)} failed: {result.Outcome} {result.Error}");
        return string.Empty;
    }

    /// <summary>The address without query and fragment: signed parameters stay out of the log.</summary>
    internal static string AddressForLog(string url)
    {
        var cut = url.IndexOfAny(new[] { '?', '#' });
        return cut < 0 ? url : url[..cut];
    }
}
