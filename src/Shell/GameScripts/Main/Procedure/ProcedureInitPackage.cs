using Main;
using Platform.Engine;
using Platform.Framework;
using Platform.Resources;
using Platform.Tasks;
using SDK;

namespace GameMain;

/// <summary>
/// Chooses the resource host (from the hot-update server when allowed, else the one kept from an earlier start),
/// initialises the default resource package and branches by play mode: editor simulation to preloading, the
/// device's own resources to the resource pause, a resource host to the version update.
/// </summary>
public sealed class ProcedureInitPackage : ProcedureBase
{
    private IProcedureOwner? _procedureOwner;

    public override bool UseNativeDialog { get; }

    protected override void OnEnter(IProcedureOwner owner)
    {
        _procedureOwner = owner;
        InitPackage(owner).Forget();
    }

    private async Task InitPackage(IProcedureOwner owner)
    {
        try
        {
            var mode = ResourceModule.PlayMode;
            if (mode is ResourcePlayMode.Host or ResourcePlayMode.Web && GlobalSettings.EnableUpdateData && Constant.up_h)
            {
                var data = await RequestUpdateData();
                if (!string.IsNullOrEmpty(data?.url))
                {
                    FrameworkSettings.SetString(Constant.HostServerURL, data.url);
                    GlobalSettings.HostServerURL = data.url;
                    GlobalSettings.FallbackHostServerURL = data.url;
                }
                else
                {
                    var stored = FrameworkSettings.GetString(Constant.HostServerURL);
                    if (!string.IsNullOrEmpty(stored))
                    {
                        GlobalSettings.HostServerURL = stored;
                        GlobalSettings.FallbackHostServerURL = stored;
                    }

                    EngineLog.Error("灰度热更失败,缓存的资源地址" + stored);
                }
            }

            // Manifests from a resource host or the cache are used only under the content server's public key.
            GlobalSettings.ManifestPublicKey = Shell.ShellSettings.ManifestPublicKey;
            var operation = ResourceModule.InitPackage(string.Empty);
            await operation;
            if (operation.Status == ResourceOperationStatus.Succeeded)
            {
                LoadText.Instance.InitConfigData(null);
                EventBus.Send(LauncherEvents.RefreshVersion);
                mode = ResourceModule.PlayMode;
                if (mode == ResourcePlayMode.EditorSimulation)
                {
                    EngineLog.Info("Editor resource mode detected.");
                    ChangeState<ProcedurePreload>(owner);
                }
                else if (mode == ResourcePlayMode.Offline || !Constant.up_h)
                {
                    EngineLog.Info("Package resource mode detected.");
                    ChangeState<ProcedureInitResources>(owner);
                }
                else if (mode is ResourcePlayMode.Host or ResourcePlayMode.Web)
                {
                    UILoadMgr.Show(UIDefine.UILoadUpdate);
                    EngineLog.Info("Updatable resource mode detected.");
                    ChangeState<ProcedureUpdateVersion>(owner);
                }
                else
                {
                    EngineLog.Error("UnKnow resource mode detected Please check???");
                }
            }
            else
            {
                UILoadMgr.Show(UIDefine.UILoadUpdate);
                EngineLog.Error(operation.Error);
                UILoadMgr.Show(UIDefine.UILoadUpdate, "资源初始化失败！");
                ShowInitializationBox(owner);
            }
        }
        catch (Exception e)
        {
            OnInitPackageFailed(owner, e.Message);
        }
    }

    /// <summary>
    /// Asks the hot-update server for this device's resource host. An answer that cannot be read counts as no
    /// answer: the step goes on with the kept host, as after a failed request.
    /// </summary>
    private async Task<HotUpdateData?> RequestUpdateData()
    {
        UILoadMgr.Show(UIDefine.UILoadUpdate);
        var info = SdkManager.GetClientInfo();
        var request = new HotUpdateReq
        {
            box_pkg_name = info.box_pkg_name,
            channel_name = info.channel_name,
            device_id = info.device_id,
            cy = Constant.region,
        };
        try
        {
            return await HotUpdateHttp.Update(request);
        }
        catch (Exception e)
        {
            EngineLog.Warning("the resource host answer could not be read: " + e.Message);
            return null;
        }
    }

    private void OnInitPackageFailed(IProcedureOwner owner, string message)
    {
        UILoadMgr.Show(UIDefine.UILoadUpdate);
        EngineLog.Error("资源初始化失败！点击确认重试 \n \n" + message);
        UILoadMgr.Show(UIDefine.UILoadUpdate, "资源初始化失败！");
        ShowInitializationBox(owner);
    }

    private void ShowInitializationBox(IProcedureOwner owner) =>
        UILoadTip.ShowMessageBox(
            "Initialization failed! Click and retry",
            MessageShowType.TwoButton,
            LoadStyle.StyleEnum.Style_Retry,
            () => Retry(owner),
            EngineLoop.Quit);

    private void Retry(IProcedureOwner owner)
    {
        UILoadMgr.Show(UIDefine.UILoadUpdate, "重新初始化资源中...");
        InitPackage(owner).Forget();
    }
}
