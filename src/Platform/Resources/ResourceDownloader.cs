using Platform.Engine;
using Platform.Http;
using Platform.Tasks;

namespace Platform.Resources;

/// <summary>
/// One file fetched from the resource host into the cache: up to 1 + retries attempts, alternating between the
/// main and the fallback host, each given up after its time-out on the engine's real-time clock, or as soon as
/// more bytes arrive than the manifest names. The bytes are kept only when their size and SHA-256 match the
/// manifest. Main thread.
/// </summary>
internal sealed class BundleFetch(ResourcePackage package, ManifestFile entry, int retries, int timeoutSeconds)
{
    private HttpOperation? _exchange;

    public ManifestFile Entry { get; } = entry;

    /// <summary>Bytes of the current attempt received so far (kept while they are checked); the file's size once it is stored.</summary>
    public long Received => Stored ? Entry.size : Math.Min(_exchange?.BytesReceived ?? 0, Entry.size);

    public bool Stored { get; private set; }

    /// <summary>Fetches the file; null when it is stored, else the last attempt's error.</summary>
    public async Task<string?> RunAsync()
    {
        var error = "not fetched";
        for (var attempt = 0; attempt <= Math.Max(0, retries); attempt++)
        {
            var started = GameClock.RealTime;
            var exchange = HttpService.Get(package.FileUrl(Entry, attempt), Timeout.InfiniteTimeSpan);
            _exchange = exchange;
            var oversized = false;
            while (!exchange.IsDone)
            {
                oversized = exchange.BytesReceived > Entry.size;
                if (oversized || (timeoutSeconds > 0 && GameClock.RealTime - started >= timeoutSeconds))
                {
                    exchange.Abort();
                    break;
                }

                await MainThreadTasks.NextFrame();
            }

            var result = exchange.IsDone ? await exchange.Task : null;
            if (oversized)
            {
                error = "the file is larger than its manifest entry";
            }
            else if (result is null)
            {
                error = HttpService.TimeoutError;
            }
            else if (!result.IsSuccess)
            {
                error = result.Error;
            }
            else if (!await Task.Run(() => PackageManifest.Matches(Entry, result.Bytes)))
            {
                error = "the file does not match its manifest entry (size or SHA-256)";
            }
            else
            {
                try
                {
                    await Task.Run(() => package.StoreFile(Entry, result.Bytes));
                    Stored = true;
                    return null;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return "the file cannot be stored: " + e.Message;
                }
                finally
                {
                    _exchange = null;
                }
            }

            _exchange = null;
        }

        return error;
    }
}

/// <summary>
/// The patch downloader of a package: the files of the active manifest that the device lacks, fetched a few at
/// a time with retries. While it runs it reports progress whenever the received bytes or the finished files
/// change, and it reports each file that still fails after its retries; it ends failed when any file failed.
/// </summary>
public sealed class ResourceDownloaderOperation : ResourceOperation
{
    private readonly ResourcePackage _package;
    private readonly IReadOnlyList<ManifestFile> _files;
    private readonly int _parallel;
    private readonly int _retries;
    private readonly int _timeoutSeconds;
    private readonly List<BundleFetch> _running = new();
    private long _finishedBytes;
    private bool _begun;

    internal ResourceDownloaderOperation(ResourcePackage package, IReadOnlyList<ManifestFile> files, int parallel, int retries, int timeoutSeconds)
    {
        _package = package;
        _files = files;
        _parallel = Math.Max(1, parallel);
        _retries = Math.Max(0, retries);
        _timeoutSeconds = timeoutSeconds;
        TotalDownloadCount = files.Count;
        TotalDownloadBytes = files.Sum(f => f.size);
    }

    /// <summary>(file name, error) of a file that failed after its retries.</summary>
    public Action<string, string>? OnDownloadErrorCallback { get; set; }

    /// <summary>(total file count, downloaded file count, total bytes, downloaded bytes).</summary>
    public Action<int, int, long, long>? OnDownloadProgressCallback { get; set; }

    public int TotalDownloadCount { get; }

    public long TotalDownloadBytes { get; }

    public int CurrentDownloadCount { get; private set; }

    /// <summary>Bytes received so far, of finished files and of those still coming.</summary>
    public long CurrentDownloadBytes => _finishedBytes + _running.Sum(f => f.Received);

    public override float Progress => TotalDownloadBytes > 0
        ? (float)Math.Clamp((double)CurrentDownloadBytes / TotalDownloadBytes, 0, 1)
        : TotalDownloadCount == 0 || IsDone ? 1f : 0f;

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

    private async Task DownloadAsync()
    {
        var queue = new Queue<ManifestFile>(_files);
        var tasks = new Dictionary<BundleFetch, Task<string?>>();
        var failures = 0;
        var reportedBytes = -1L;
        var reportedCount = -1;
        while (queue.Count > 0 || tasks.Count > 0)
        {
            while (queue.Count > 0 && tasks.Count < _parallel)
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
                    CurrentDownloadCount++;
                    continue;
                }

                failures++;
                EngineLog.Warning($"resource file {fetch.Entry.file} failed to download");
                try
                {
                    OnDownloadErrorCallback?.Invoke(fetch.Entry.file, error);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }

            var bytes = CurrentDownloadBytes;
            if (bytes != reportedBytes || CurrentDownloadCount != reportedCount)
            {
                reportedBytes = bytes;
                reportedCount = CurrentDownloadCount;
                try
                {
                    OnDownloadProgressCallback?.Invoke(TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, bytes);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }

        if (failures > 0)
        {
            Fail($"{failures} of {TotalDownloadCount} files failed to download");
        }
        else
        {
            Succeed();
        }
    }
}
