using System.Globalization;
using Platform.Engine;
using Platform.Framework;
using Platform.Resources;
using Platform.Tasks;

namespace GameMain;

/// <summary>Has the resource module create the patch downloader of the default package and counts what it must fetch.</summary>
public sealed class ProcedureCreateDownloader : ProcedureBase
{
    /// <summary>
    /// Being a float, it keeps the fraction in the division: 1572864 bytes give 1.5, where a
    /// whole-number divisor would give 1.
    /// </summary>
    private const float BytesPerMb = 1048576f;

    private IProcedureOwner? _procedureOwner;
    private PatchDownloader? _downloader;
    private int _totalDownloadCount;
    private string _totalSizeMb = string.Empty;

    public override bool UseNativeDialog { get; }

    /// <summary>The announced total size in MB, with one decimal.</summary>
    internal string TotalSizeMb => _totalSizeMb;

    protected override void OnEnter(IProcedureOwner owner)
    {
        _procedureOwner = owner;
        EngineLog.Info("创建补丁下载器");
        UILoadMgr.Show(UIDefine.UILoadUpdate, "创建补丁下载器...");
        CreateDownloader().Forget();
    }

    /// <summary>Total size text in MB: one decimal, never below 0.1.</summary>
    internal static string SizeMbText(long totalBytes) =>
        Math.Clamp(totalBytes / BytesPerMb, 0.1f, float.MaxValue).ToString("F1", CultureInfo.CurrentCulture);

    private async Task CreateDownloader()
    {
        await MainThreadTasks.DelayGameSeconds(0.5);
        _downloader = ResourceModule.CreatePatchDownloader(string.Empty);
        if (_downloader.TotalFileCount == 0)
        {
            EngineLog.Info("Not found any download files !");
            ChangeState<ProcedureDownloadOver>(_procedureOwner!);
            return;
        }

        EngineLog.Info(string.Format("一共发现需要下载的文件数量: {0} 个！", _downloader.TotalFileCount));
        _totalDownloadCount = _downloader.TotalFileCount;
        _totalSizeMb = SizeMbText(_downloader.TotalBytes);
        EngineLog.Info("一共需要下载的文件大小: " + _totalSizeMb + "MB");
        if (GlobalSettings.UpdateNotice)
        {
            UILoadTip.ShowMessageBox(
                string.Format("发现更新补丁文件，一共需要下载 {0} 个文件，一共需要下载 {1}MB", _totalDownloadCount, _totalSizeMb),
                MessageShowType.TwoButton,
                LoadStyle.StyleEnum.Style_StartUpdate_Notice,
                StartDownFile,
                EngineLoop.Quit);
        }
        else
        {
            StartDownFile();
        }
    }

    private void StartDownFile() => ChangeState<ProcedureDownloadFile>(_procedureOwner!);
}
