using System.Globalization;
using Platform.Engine;
using Platform.Framework;
using Platform.Resources;
using Platform.Tasks;

namespace GameMain;

/// <summary>
/// Runs the patch download of the current downloader and turns its progress reports into three status lines:
/// files and share, megabytes, and speed (the mean of every sample so far) with the remaining time. A file that
/// fails after the downloader's retries opens a box naming it; OK starts over with a new downloader.
/// </summary>
public sealed class ProcedureDownloadFile : ProcedureBase
{
    private IProcedureOwner? _procedureOwner;
    private float _lastUpdateDownloadedSize;
    private float _totalSpeed;
    private int _speedSampleCount;

    public override bool UseNativeDialog { get; }

    /// <summary>One speed sample from the current downloader; answers the mean of all samples, in bytes per second.</summary>
    internal float CurrentSpeed
    {
        get
        {
            var dt = Math.Max(GameClock.DeltaTime, 0.01f);
            var downloaded = ResourceModule.Downloader?.CurrentDownloadBytes ?? 0;
            _totalSpeed += (downloaded - _lastUpdateDownloadedSize) / dt;
            _speedSampleCount++;
            _lastUpdateDownloadedSize = downloaded;
            return _totalSpeed / _speedSampleCount;
        }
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

        // A new downloader counts from zero; the running mean of the speed goes on.
        _lastUpdateDownloadedSize = 0;
        EngineLog.Info("开始下载更新文件！");
        UILoadMgr.Show(UIDefine.UILoadUpdate, "开始下载更新文件...");
        BeginDownload().Forget();
    }

    private async Task BeginDownload()
    {
        var downloader = ResourceModule.Downloader!;
        downloader.OnDownloadErrorCallback = OnDownloadErrorCallback;
        downloader.OnDownloadProgressCallback = OnDownloadProgressCallback;
        downloader.BeginDownload();
        await downloader;
        if (downloader.Status == EOperationStatus.Succeed)
        {
            ChangeState<ProcedureDownloadOver>(_procedureOwner!);
        }
    }

    private void OnDownloadProgressCallback(int totalDownloadCount, int currentDownloadCount, long totalDownloadBytes, long currentDownloadBytes)
    {
        var currentMb = (currentDownloadBytes / 1048576f).ToString("F1", CultureInfo.CurrentCulture);
        var totalMb = (totalDownloadBytes / 1048576f).ToString("F1", CultureInfo.CurrentCulture);
        var progress = ResourceModule.Downloader?.Progress ?? 0f;
        var speed = CurrentSpeed;
        var line1 = string.Format("正在更新，已更新 {0}/{1} ({2:F2}%)", currentDownloadCount, totalDownloadCount, progress * 100);
        var line2 = string.Format("已更新大小 {0}MB/{1}MB", currentMb, totalMb);
        var line3 = string.Format("当前网速 {0}/s，剩余时间 {1}", ByteSizes.GetByteLengthString((long)speed), GetRemainingTime(totalDownloadBytes, currentDownloadBytes, speed));
        LoadUpdateLogic.Instance.DownProgressAction?.Invoke(progress);
        UILoadMgr.Show(UIDefine.UILoadUpdate, line1 + "\n" + line2 + "\n" + line3);
        EngineLog.Debug(line1 + " " + line2 + " " + line3);
    }

    private void OnDownloadErrorCallback(string fileName, string error) =>
        UILoadTip.ShowMessageBox(
            "Failed to download file : " + fileName,
            MessageShowType.TwoButton,
            LoadStyle.StyleEnum.Style_Default,
            () => ChangeState<ProcedureCreateDownloader>(_procedureOwner!),
            EngineLoop.Quit);
}
