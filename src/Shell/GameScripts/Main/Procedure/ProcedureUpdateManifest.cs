using Platform.Engine;
using Platform.Framework;
using Platform.Resources;
using Platform.Tasks;

namespace GameMain;

/// <summary>
/// Fetches the manifest of the module's package version, saves the version, and goes straight to preloading
/// (web mode, or files fetched while playing) or first to the patch downloader.
/// </summary>
public sealed class ProcedureUpdateManifest : ProcedureBase
{
    public override bool UseNativeDialog { get; }

    protected override void OnEnter(IProcedureOwner owner)
    {
        EngineLog.Info("更新资源清单！！！");
        UILoadMgr.Show(UIDefine.UILoadUpdate, "更新清单文件...");
        UpdateManifest(owner).Forget();
    }

    private async Task UpdateManifest(IProcedureOwner procedureOwner)
    {
        await MainThreadTasks.DelayGameSeconds(0.5);
        try
        {
            var operation = ResourceModule.ActivateManifest(ResourceModule.PackageVersion, true, 60, string.Empty);
            await operation;
            if (operation.Status == ResourceOperationStatus.Succeeded)
            {
                operation.SaveVersion();
                if (ResourceModule.PlayMode == ResourcePlayMode.Web || ResourceModule.UpdatableWhilePlaying)
                {
                    ChangeState<ProcedurePreload>(procedureOwner);
                }
                else
                {
                    ChangeState<ProcedureCreateDownloader>(procedureOwner);
                }
            }
            else
            {
                EngineLog.Error(operation.Error);
                ShowRetryBox(procedureOwner);
            }
        }
        catch (Exception e)
        {
            EngineLog.Error(e.Message);
            ShowRetryBox(procedureOwner);
        }
    }

    private static void ShowRetryBox(IProcedureOwner procedureOwner) =>
        UILoadTip.ShowMessageBox(
            "Update list failed! Click and retry",
            MessageShowType.TwoButton,
            LoadStyle.StyleEnum.Style_Retry,
            () => ChangeState<ProcedureUpdateManifest>(procedureOwner),
            EngineLoop.Quit);
}
