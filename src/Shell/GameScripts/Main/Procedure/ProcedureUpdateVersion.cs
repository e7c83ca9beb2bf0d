using Platform.Engine;
using Platform.Framework;
using Platform.Resources;
using Platform.Tasks;

namespace GameMain;

/// <summary>
/// Asks the resource host for the newest version of the default package (after a network check) and keeps it
/// as the module's package version for the manifest step.
/// </summary>
public sealed class ProcedureUpdateVersion : ProcedureBase
{
    /// <summary>
    /// Kept for the request task and the retry callback, which go on after OnEnter has returned.
    /// </summary>
    private IProcedureOwner? _procedureOwner;

    public override bool UseNativeDialog => true;

    protected override void OnEnter(IProcedureOwner owner)
    {
        _procedureOwner = owner;
        UILoadMgr.Show(UIDefine.UILoadUpdate, "更新静态版本文件...");
        // OK in this box goes straight to the request without another reachability check; Cancel
        // carries on without an update through ProcedureInitResources instead of quitting.
        if (AppInfo.InternetReachability == NetworkReachability.NotReachable)
        {
            EngineLog.Warning("The device is not connected to the network");
            UILoadMgr.Show(UIDefine.UILoadUpdate, LoadText.Instance.Label_Net_UnReachable);
            UILoadTip.ShowMessageBox(
                "Network Error",
                MessageShowType.TwoButton,
                LoadStyle.StyleEnum.Style_Retry,
                () => GetStaticVersion().Forget(),
                () => ChangeState<ProcedureInitResources>(owner));
            return;
        }

        UILoadMgr.Show(UIDefine.UILoadUpdate, LoadText.Instance.Label_RequestVersionIng);
        GetStaticVersion().Forget();
    }

    private async Task GetStaticVersion()
    {
        await MainThreadTasks.DelayGameSeconds(0.5);
        try
        {
            var operation = ResourceModule.RequestNewestVersion(false, 60, string.Empty);
            await operation;
            if (operation.Status == ResourceOperationStatus.Succeeded)
            {
                ResourceModule.PackageVersion = operation.PackageVersion;
                EngineLog.Debug("Updated package Version : from " + ResourceModule.GetActiveVersion() + " to " + operation.PackageVersion);
                ChangeState<ProcedureUpdateManifest>(_procedureOwner!);
            }
            else
            {
                OnGetStaticVersionError(operation.Error);
            }
        }
        catch (Exception e)
        {
            OnGetStaticVersionError(e.Message);
        }
    }

    /// <summary>
    /// OK enters the procedure again, so unlike the box in OnEnter it repeats the reachability
    /// check before the request.
    /// </summary>
    private void OnGetStaticVersionError(string error)
    {
        EngineLog.Error(error);
        UILoadTip.ShowMessageBox(
            "Version update failed, click retry, or delete the cache and re-log the game",
            MessageShowType.TwoButton,
            LoadStyle.StyleEnum.Style_Retry,
            () => ChangeState<ProcedureUpdateVersion>(_procedureOwner!),
            EngineLoop.Quit);
    }
}
