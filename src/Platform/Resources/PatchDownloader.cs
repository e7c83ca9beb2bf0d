using Platform.Engine;
using Platform.Http;
using Platform.Tasks;

namespace Platform.Resources;

/// <summary>
/// One file fetched from the resource host into the cache: up to 1 + retries attempts, alternating between the
/// main and the fallback host, each given up after its time-out on the engine's real-time clock, or as soon as
/// more bytes arrive than the manifest names. Each attempt streams the body into a temporary file of the cache
/// while hashing it, so the memory it takes does not grow with the file; the file takes its place only when its
/// size and SHA-256 match the manifest. Main thread.
/// </summary>
internal sealed class BundleFetch(ResourcePackage package, ManifestFile entry, int retries, int timeoutSeconds)
{
    private HttpOperation? _exchange;
    private bool _stopped;

    public ManifestFile Entry { get; } = entry;

    /// <summary>Bytes of the current attempt received so far (kept while they are checked); the file's size once it is stored.</summary>
    public long Received => Stored ? Entry.size : Math.Min(_exchange?.BytesReceived ?? 0, Entry.size);

    public bool Stored { get; private set; }

    /// <summary>Gives the fetch up: the attempt in flight is aborted and no other one starts.</summary>
    public void Stop()
    {
        _stopped = true;
        _exchange?.Abort();
    }

    /// <summary>Fetches the file; null when it is stored, else the last attempt's error.</summary>
    public async Task<string?> RunAsync()
    {
        var error = "not fetched";
        for (var attempt = 0; attempt <= Math.Max(0, retries) && !_stopped; attempt++)
        {
            string temporary;
            try
            {
                temporary = package.NewTemporaryFile(Entry);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Logged("the resource cache cannot take the file: " + e.Message);
            }

            try
            {
                var (attemptError, final) = await AttemptAsync(attempt, temporary);
                if (attemptError is null)
                {
                    return null;
                }

                error = attemptError;
                if (final)
                {
                    return error;
                }
            }
            finally
            {
                _exchange = null;
                await Task.Run(() => ResourcePackage.TryDelete(temporary));
            }
        }

        return _stopped ? HttpService.AbortedError : error;
    }

    /// <summary>One attempt; the error (null when stored) and whether no other attempt can help.</summary>
    private async Task<(string? Error, bool Final)> AttemptAsync(int attempt, string temporary)
    {
        var started = GameClock.RealTime;
        var exchange = HttpService.GetToFile(package.FileUrl(Entry, attempt), temporary, Entry.size, Timeout.InfiniteTimeSpan);
        _exchange = exchange;
        if (_stopped)
        {
            exchange.Abort();
        }

        var timedOut = false;
        while (!exchange.IsDone)
        {
            if (timeoutSeconds > 0 && GameClock.RealTime - started >= timeoutSeconds)
            {
                exchange.Abort();
                timedOut = true;
                break;
            }

            await MainThreadTasks.NextFrame();
        }

        var result = await exchange.Task;
        if (timedOut && !result.IsSuccess)
        {
            return (HttpService.TimeoutError, false);
        }

        if (result.Error.StartsWith(HttpService.FileWriteError, StringComparison.Ordinal))
        {
            return (Logged("the file cannot be stored: " + result.Error[HttpService.FileWriteError.Length..]), true);
        }

        if (!result.IsSuccess)
        {
            return (result.Outcome == HttpOutcome.DataProcessingError && result.StatusCode is > 0 and < 400
                ? Logged("the file is larger than its manifest entry")
                : result.Error, false);
        }

        if (result.BodyLength != Entry.size || !string.Equals(result.BodySha256, Entry.hash, StringComparison.Ordinal))
        {
            return (Logged("the file does not match its manifest entry (size or SHA-256)"), false);
        }

        try
        {
            await Task.Run(() => package.PlaceFile(Entry, temporary));
            Stored = true;
            return (null, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (Logged("the file cannot be stored: " + e.Message), true);
        }
    }

    /// <summary>A failure that keeps the file from the cache whatever the host does: logged at error level.</summary>
    private string Logged(string why)
    {
        EngineLog.Error($"resource file {Entry.file}: {why}");
        return why;
    }
}

/// <summary>
/// The patch downloader of a package: the files of the active manifest that the device lacks, fetched a few at
/// a time with retries. While it runs it reports progress whenever the received bytes or the finished files
/// change, and it reports each file that still fails after its retries; it ends failed when any file failed.
/// A downloader that is cancelled stops its files in flight, reports nothing more and ends failed.
/// </summary>
public sealed class PatchDownloader : ResourceOperation
{
    private readonly ResourcePackage _package;
    private readonly IReadOnlyList<ManifestFile> _files;
    private readonly int _parallel;
    private readonly int _retries;
    private readonly int _timeoutSeconds;
    private readonly List<BundleFetch> _running = new();
    private long _finishedBytes;
    private bool _begun;
    private bool _cancelled;

    internal PatchDownloader(ResourcePackage package, IReadOnlyList<ManifestFile> files, int parallel, int retries, int timeoutSeconds)
    {
        _package = package;
        _files = files;
        _parallel = Math.Max(1, parallel);
        _retries = Math.Max(0, retries);
        _timeoutSeconds = timeoutSeconds;
        TotalFileCount = files.Count;
        TotalBytes = files.Sum(f => f.size);
    }

    /// <summary>(file name, error) of a file that failed after its retries.</summary>
    public Action<string, string>? OnDownloadErrorCallback { get; set; }

    /// <summary>(total file count, downloaded file count, total bytes, downloaded bytes).</summary>
    public Action<int, int, long, long>? OnDownloadProgressCallback { get; set; }

    public int TotalFileCount { get; }

    public long TotalBytes { get; }

    public int DownloadedFileCount { get; private set; }

    /// <summary>Bytes received so far, of finished files and of those still coming.</summary>
    public long DownloadedBytes => _finishedBytes + _running.Sum(f => f.Received);

    public override float Progress => TotalBytes > 0
        ? (float)Math.Clamp((double)DownloadedBytes / TotalBytes, 0, 1)
        : TotalFileCount == 0 || IsDone ? 1f : 0f;

    /// <summary>The names (as on the host) of the files this downloader fetches.</summary>
    public IReadOnlyList<string> FileNames => _files.Select(f => f.file).ToArray();

    /// <summary>Starts the download; a second call does nothing.</summary>
    public void BeginDownload()
    {
        if (_begun)
        {
            return;
        }

        _begun = true;
        Run(DownloadAsync);
    }

    /// <summary>
    /// Stops the download: the files in flight are aborted, no file is started, no callback runs any more, and
    /// the downloader ends failed (in a later frame).
    /// </summary>
    public void Cancel()
    {
        if (_cancelled || IsDone)
        {
            return;
        }

        _cancelled = true;
        OnDownloadErrorCallback = null;
        OnDownloadProgressCallback = null;
        foreach (var fetch in _running)
        {
            fetch.Stop();
        }

        if (!_begun)
        {
            _begun = true;
            Run(() =>
            {
                Fail(CancelledError);
                return Task.CompletedTask;
            });
        }
    }

    /// <summary>The error of a cancelled downloader.</summary>
    public const string CancelledError = "the download was cancelled";

    private async Task DownloadAsync()
    {
        var queue = new Queue<ManifestFile>(_files);
        var tasks = new Dictionary<BundleFetch, Task<string?>>();
        var failures = 0;
        var reportedBytes = -1L;
        var reportedCount = -1;
        while ((queue.Count > 0 && !_cancelled) || tasks.Count > 0)
        {
            while (queue.Count > 0 && tasks.Count < _parallel && !_cancelled)
            {
                var fetch = new BundleFetch(_package, queue.Dequeue(), _retries, _timeoutSeconds);
                _running.Add(fetch);
                tasks[fetch] = fetch.RunAsync();
            }

            await MainThreadTasks.NextFrame();
            foreach (var (fetch, task) in tasks.Where(t => t.Value.IsCompleted).ToArray())
            {
                tasks.Remove(fetch);
                _running.Remove(fetch);
                var error = task.IsCompletedSuccessfully ? task.Result : task.Exception?.GetBaseException().Message ?? "cancelled";
                if (error is null)
                {
                    _finishedBytes += fetch.Entry.size;
                    DownloadedFileCount++;
                    continue;
                }

                failures++;
                if (_cancelled)
                {
                    continue;
                }

                EngineLog.Error($"resource file {fetch.Entry.file} failed to download");
                try
                {
                    OnDownloadErrorCallback?.Invoke(fetch.Entry.file, error);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }

            var bytes = DownloadedBytes;
            if (_cancelled)
            {
                continue;
            }

            if (bytes != reportedBytes || DownloadedFileCount != reportedCount)
            {
                reportedBytes = bytes;
                reportedCount = DownloadedFileCount;
                try
                {
                    OnDownloadProgressCallback?.Invoke(TotalFileCount, DownloadedFileCount, TotalBytes, bytes);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }

        if (_cancelled)
        {
            Fail(CancelledError);
        }
        else if (failures > 0)
        {
            Fail($"{failures} of {TotalFileCount} files failed to download");
        }
        else
        {
            Succeed();
        }
    }
}
