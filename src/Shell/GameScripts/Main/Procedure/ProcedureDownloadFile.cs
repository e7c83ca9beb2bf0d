using System.Globalization;
using Platform.Engine;
using Platform.Framework;
using Platform.Resources;
using Platform.Tasks;

namespace GameMain;

/// <summary>
/// Runs the patch download of the current downloader and turns its progress reports into three status lines:
/// files and share, megabytes, and speed (the mean of every sample so far) with the remaining time. A file that
/// fails after the downloader's retries opens a box naming it; OK stops that downloader and starts over with a
/// new one. Only the downloader this procedure began reports to it.
/// </summary>
public sealed class ProcedureDownloadFile : ProcedureBase
{
    private IProcedureOwner? _procedureOwner;
    private PatchDownloader? _downloader;
    private double _lastSampleTime;
    private float _lastUpdateDownloadedSize;
    private float _totalSpeed;
    private int _speedSampleCount;

    /// <summary>The downloader's byte count as the progress report being handled gave it; none between reports.</summary>
    private long? _reportedBytes;

    public override bool UseNativeDialog { get; }

    /// <summary>
    /// Takes one speed sample of the downloader's downloaded-byte count and answers the running mean of every sample
    /// so far, in bytes per second; each read is one sample. Inside a progress report the count is the one that
    /// report carries, so its speed, sizes and remaining time agree.
    /// </summary>
    internal float CurrentSpeed =>
        TakeSpeedSample(_reportedBytes ?? (_downloader ?? ResourceModule.Downloader)?.DownloadedBytes ?? 0, GameClock.Time);

    /// <summary>Samples taken so far.</summary>
    internal int SpeedSampleCount => _speedSampleCount;

    /// <summary>The latest sample, in bytes per second.</summary>
    internal float LastSample { get; private set; }

    /// <summary>
    /// One speed sample: the bytes since the previous sample over the game time since it (at least 0.01 s; the
    /// first sample of a download counts from its start), added to the running mean, which it answers. Reports
    /// come only in frames where something changed, so one frame's time would overstate the speed after frames
    /// without bytes.
    /// </summary>
    internal float TakeSpeedSample(long downloadedBytes, double now)
    {
        var dt = Math.Max((float)(now - _lastSampleTime), 0.01f);
        LastSample = (downloadedBytes - _lastUpdateDownloadedSize) / dt;
        _totalSpeed += LastSample;
        _speedSampleCount++;
        _lastUpdateDownloadedSize = downloadedBytes;
        _lastSampleTime = now;
        return _totalSpeed / _speedSampleCount;
    }

    /// <summary>The time left at the speed, as minutes and seconds ("mm:ss"); hours and days are not shown.</summary>
    internal static string GetRemainingTime(long totalBytes, long currentBytes, float speed)
    {
        var seconds = speed > 0 ? (int)((totalBytes - currentBytes) / speed) : 0;
        return TimeSpan.FromSeconds(seconds).ToString(@"mm\:ss", CultureInfo.InvariantCulture);
    }

    protected override void OnEnter(IProcedureOwner owner)
    {
        _procedureOwner = owner;

        // A new downloader counts from zero (a sample against the last one's count would be negative); the running
        // mean of the speed goes on.
        _lastUpdateDownloadedSize = 0;
        _lastSampleTime = GameClock.Time;
        EngineLog.Info("开始下载更新文件！");
        UILoadMgr.Show(UIDefine.UILoadUpdate, "开始下载更新文件...");
        BeginDownload().Forget();
    }

    private async Task BeginDownload()
    {
        var downloader = ResourceModule.Downloader!;
        _downloader = downloader;
        downloader.OnDownloadErrorCallback = (fileName, error) =>
        {
            if (downloader == _downloader)
            {
                OnDownloadErrorCallback(fileName, error);
            }
        };
        downloader.OnDownloadProgressCallback = (totalCount, currentCount, totalBytes, currentBytes) =>
        {
            if (downloader == _downloader)
            {
                OnDownloadProgressCallback(totalCount, currentCount, totalBytes, currentBytes);
            }
        };
        downloader.BeginDownload();
        await downloader;
        if (downloader == _downloader && downloader.Status == ResourceOperationStatus.Succeeded)
        {
            ChangeState<ProcedureDownloadOver>(_procedureOwner!);
        }
    }

    /// <summary>One progress report: three status lines from one speed sample of the reported byte count.</summary>
    internal void OnDownloadProgressCallback(int totalDownloadCount, int currentDownloadCount, long totalDownloadBytes, long currentDownloadBytes)
    {
        var currentMb = (currentDownloadBytes / 1048576f).ToString("F1", CultureInfo.CurrentCulture);
        var totalMb = (totalDownloadBytes / 1048576f).ToString("F1", CultureInfo.CurrentCulture);
        var progress = _downloader?.Progress ?? 0f;
        _reportedBytes = currentDownloadBytes;
        var speed = CurrentSpeed;
        _reportedBytes = null;
        var line1 = string.Format("正在更新，已更新 {0}/{1} ({2:F2}%)", currentDownloadCount, totalDownloadCount, progress * 100);
        var line2 = string.Format("已更新大小 {0}MB/{1}MB", currentMb, totalMb);
        var line3 = string.Format("当前网速 {0}/s，剩余时间 {1}", ByteSizes.TextOf((long)speed), GetRemainingTime(totalDownloadBytes, currentDownloadBytes, speed));
        LoadUpdateLogic.Instance.DownProgressAction?.Invoke(progress);
        UILoadMgr.Show(UIDefine.UILoadUpdate, line1 + "\n" + line2 + "\n" + line3);
        EngineLog.Debug(line1 + " " + line2 + " " + line3);
    }

    private void OnDownloadErrorCallback(string fileName, string error) =>
        UILoadTip.ShowMessageBox(
            "Failed to download file : " + fileName,
            MessageShowType.TwoButton,
            LoadStyle.StyleEnum.Style_Default,
            StartOver,
            EngineLoop.Quit);

    /// <summary>The OK of the file-failure box: the failed downloader is stopped before a new one is made.</summary>
    private void StartOver()
    {
        var abandoned = _downloader;
        _downloader = null;
        abandoned?.Cancel();
        ChangeState<ProcedureCreateDownloader>(_procedureOwner!);
    }
}
