using Platform.Engine;

namespace Platform.Http;

/// <summary>How an HTTP exchange ended.</summary>
public enum HttpOutcome
{
    /// <summary>An answer arrived with a status below 400 and its body was read.</summary>
    Success,

    /// <summary>No answer: the host could not be reached, the connection broke, the time-out passed or the request was aborted.</summary>
    ConnectionError,

    /// <summary>An answer with an HTTP error status (400 and above).</summary>
    ProtocolError,

    /// <summary>An answer arrived but its body could not be turned into what was asked for (text, image).</summary>
    DataProcessingError,
}

/// <summary>The result of one HTTP exchange.</summary>
public sealed class HttpResult
{
    public required HttpOutcome Outcome { get; init; }

    public bool IsSuccess => Outcome == HttpOutcome.Success;

    /// <summary>The HTTP status code, 0 when no answer arrived.</summary>
    public int StatusCode { get; init; }

    /// <summary>The client's error text; empty on success.</summary>
    public string Error { get; init; } = string.Empty;

    /// <summary>True when the exchange was given up because its time-out passed.</summary>
    public bool TimedOut { get; init; }

    /// <summary>The answer body (also for HTTP error statuses); empty when none arrived.</summary>
    public byte[] Bytes { get; init; } = Array.Empty<byte>();

    /// <summary>The answer body as text (by the answer's charset, UTF-8 when it names none); empty when none arrived.</summary>
    public string Text { get; init; } = string.Empty;

    /// <summary>For downloads into a file: the length of the body written.</summary>
    public long BodyLength { get; init; }

    /// <summary>For downloads into a file: the lower-case hexadecimal SHA-256 of the body written.</summary>
    public string BodySha256 { get; init; } = string.Empty;

    /// <summary>The answer's media type, when it named one.</summary>
    public string? ContentType { get; init; }

    /// <summary>For image downloads: the picture's size in pixels.</summary>
    public int ImageWidth { get; init; }

    public int ImageHeight { get; init; }

    public override string ToString() =>
        IsSuccess ? $"Success {StatusCode}" : $"{Outcome} {StatusCode}: {Error}";
}

/// <summary>
/// An HTTP exchange in flight, for routines to yield on. It is done, and <see cref="Result"/> is set, on the
/// main thread, in the frame loop's task step.
/// </summary>
public sealed class HttpOperation : IWaitCondition
{
    private readonly CancellationTokenSource _abort;
    private readonly ByteCounter _received;

    internal HttpOperation(Task<HttpResult> task, CancellationTokenSource abort, ByteCounter received)
    {
        Task = task;
        _abort = abort;
        _received = received;
    }

    /// <summary>Bytes of the answer body received so far (readable while the exchange runs, from any thread).</summary>
    public long BytesReceived => _received.Count;

    public Task<HttpResult> Task { get; }

    public bool IsDone => Task.IsCompleted;

    /// <summary>The result once done; null before.</summary>
    public HttpResult? Result => Task.IsCompletedSuccessfully ? Task.Result : null;

    /// <summary>Gives the exchange up; the result becomes a connection error "Request aborted" unless it already arrived.</summary>
    public void Abort()
    {
        try
        {
            _abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Already finished.
        }
    }
}
