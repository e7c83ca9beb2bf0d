using Microsoft.AspNetCore.Http;
using Servers.Publisher;

namespace Servers;

/// <summary>How the stand-in servers act out a scripted fault before their normal answer.</summary>
internal static class FaultResponses
{
    /// <summary>
    /// Acts out a fault that stands instead of the answer (HTTP 500, a dropped connection, a hang or a body without
    /// end until the client gives up or the server stops) or delays it (slow). Returns true when the request is
    /// finished with; <paramref name="record"/> is told "500", "refuse", "hang" or "endless" for the faults that
    /// stand instead of an answer.
    /// </summary>
    public static async Task<bool> ActOutAsync(HttpContext context, FaultStep? fault, CancellationToken stopping, Action<string> record)
    {
        switch (fault?.Fault)
        {
            case PublisherFault.Status500:
                record("500");
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                return true;
            case PublisherFault.Refuse:
                record("refuse");
                context.Abort();
                return true;
            case PublisherFault.Hang:
                record("hang");
                using (var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping))
                {
                    try
                    {
                        await Task.Delay(Timeout.Infinite, linked.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException)
                    {
                        // The client gave up or the server stops.
                    }
                }

                context.Abort();
                return true;
            case PublisherFault.EndlessBody:
                record("endless");
                await EndlessBodyAsync(context, stopping).ConfigureAwait(false);
                return true;
            case PublisherFault.Slow:
                try
                {
                    await Task.Delay(fault.Delay, stopping).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    context.Abort();
                    return true;
                }

                return false;
            default:
                return false;
        }
    }

    private static readonly byte[] EndlessChunk = System.Text.Encoding.ASCII.GetBytes(new string('7', 64 * 1024));

    private static async Task EndlessBodyAsync(HttpContext context, CancellationToken stopping)
    {
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "text/plain; charset=utf-8";
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        try
        {
            while (!linked.IsCancellationRequested)
            {
                await context.Response.Body.WriteAsync(EndlessChunk, linked.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client gave up or the server stops.
        }

        context.Abort();
    }
}

/// <summary>Reading a request's text body the same way in every stand-in server.</summary>
internal static class RequestText
{
    /// <summary>The body as UTF-8 text, or null when it cannot be read (a broken or aborted upload, a body over the limit).</summary>
    public static async Task<string?> ReadAsync(HttpContext context)
    {
        try
        {
            using var reader = new StreamReader(context.Request.Body, System.Text.Encoding.UTF8);
            return await reader.ReadToEndAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is BadHttpRequestException or IOException or OperationCanceledException)
        {
            return null;
        }
    }
}
