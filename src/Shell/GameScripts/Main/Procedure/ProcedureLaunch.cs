using Platform.Engine;
using Platform.Framework;
using Platform.Tasks;

namespace GameMain;

/// <summary>
/// The entrance of the launcher chain: from here on the engine log passes only errors; the packed-file
/// reader, the loading window and the sound settings are prepared, then the procedure waits for a network
/// connection. Without one it asks in a retry box; each OK checks again one second of wall-clock time later.
/// </summary>
public sealed class ProcedureLaunch : ProcedureBase
{
    /// <summary>Wall-clock wait before a recheck asked for by the box's OK.</summary>
    private const double RecheckDelaySeconds = 1.0;

    private bool _isNetworkAvailable;

    public override bool UseNativeDialog => true;

    protected override void OnEnter(IProcedureOwner owner)
    {
        base.OnEnter(owner);
        EngineLog.MinimumLevel = LogLevel.Error;
        PackedFiles.Initialize();
        UILoadMgr.Initialize();
        InitSoundSettings();
        CheckNetwork();
    }

    protected override void OnUpdate(IProcedureOwner owner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(owner, elapseSeconds, realElapseSeconds);
        if (_isNetworkAvailable)
        {
            ChangeState<ProcedureSplash>(owner);
        }
    }

    /// <summary>The three sound groups from the settings store; the launcher only reads these keys.</summary>
    private static void InitSoundSettings()
    {
        AudioModule.MusicEnabled = !FrameworkSettings.GetBool(SettingKeys.MusicMuted, false);
        AudioModule.MusicVolume = FrameworkSettings.GetFloat(SettingKeys.MusicVolume, 1f);
        AudioModule.SoundEnabled = !FrameworkSettings.GetBool(SettingKeys.SoundMuted, false);
        AudioModule.SoundVolume = FrameworkSettings.GetFloat(SettingKeys.SoundVolume, 1f);
        AudioModule.UISoundEnabled = !FrameworkSettings.GetBool(SettingKeys.UISoundMuted, false);
        AudioModule.UISoundVolume = FrameworkSettings.GetFloat(SettingKeys.UISoundVolume, 1f);
        EngineLog.Info("Init sound settings complete.");
    }

    private void CheckNetwork()
    {
        if (AppInfo.InternetReachability == NetworkReachability.NotReachable)
        {
            EngineLog.Warning("The device is not connected to the network");
            _isNetworkAvailable = false;
            UILoadTip.ShowMessageBox(
                "Network Error",
                MessageShowType.TwoButton,
                LoadStyle.StyleEnum.Style_Retry,
                () => MainThreadTasks.RunOnMainThread(RecheckLater).Forget(),
                EngineLoop.Quit);
            return;
        }

        _isNetworkAvailable = true;
    }

    private async Task RecheckLater()
    {
        await MainThreadTasks.DelayRealSeconds(RecheckDelaySeconds);
        CheckNetwork();
    }
}
