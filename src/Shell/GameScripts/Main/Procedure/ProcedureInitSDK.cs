using Main;
using Platform.Engine;
using Platform.Framework;
using Platform.Resources;
using Platform.Tasks;
using SDK;

namespace GameMain;

/// <summary>
/// Starts the game SDK facade and waits for its consent gate; then reports the SDK start, asks for the
/// middle-platform configuration, chooses the interface language, starts the rewarded-video gate and asks
/// the hot-update server for the system configuration. When that has answered, the next update hands over
/// to the package initialisation. Each failed request asks in a retry box ("Network Error"): OK repeats the
/// step, Cancel quits.
/// </summary>
public sealed class ProcedureInitSDK : ProcedureBase
{
    /// <summary>How the facade is started: with the publisher-backed binding; tests start it with another.</summary>
    internal static Action StartFacade = SdkManager.Init;

    private IProcedureOwner? _procedureOwner;

    /// <summary>The system configuration has been received.</summary>
    private bool Init;

    public override bool UseNativeDialog => true;

    protected override void OnEnter(IProcedureOwner owner)
    {
        base.OnEnter(owner);
        Init = false;
        _procedureOwner = owner;
        EngineLog.Info("初始化SDK流程");
        InitSdk();
    }

    protected override void OnUpdate(IProcedureOwner owner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(owner, elapseSeconds, realElapseSeconds);
        if (Init)
        {
            ChangeState<ProcedureInitPackage>(_procedureOwner ?? owner);
        }
    }

    /// <summary>The continuation goes in first: the facade may open the gate, and run it, before Init returns.</summary>
    private void InitSdk()
    {
        EngineLog.Info("InitSdk");
        SdkManager.SetInitSDKEvent(RunContinuation);
        StartFacade();
    }

    /// <summary>Started with the main thread's context current, so its steps resume there whoever runs it.</summary>
    private void RunContinuation() => MainThreadTasks.RunOnMainThread(GetMiddleConfig).Forget();

    private void RunGetSystemConfig() => MainThreadTasks.RunOnMainThread(GetSystemConfig).Forget();

    /// <summary>
    /// The consent gate's continuation, also the OK of its failure box: every run repeats every step. An error
    /// raised in any step (for example client information that cannot be read) is logged and opens the failure
    /// box, so the launcher never waits on a run that has ended.
    /// </summary>
    private async Task GetMiddleConfig()
    {
        try
        {
            EngineLog.Info("初始化sdk成功");
            SdkManager.ReportData("InitSDK", null);
            await MainThreadTasks.NextFrame();
            SdkManager.GetClientInfo();
            await MainThreadTasks.NextFrame();
            SdkManager.GetMiddleConfig(Success, Fail);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            Fail();
        }
    }

    /// <summary>The configuration arrived and <see cref="Constant"/> holds its switches.</summary>
    private void Success()
    {
        EngineLog.Info("归因成功 " + Constant.region);
        InitLanguageSettings();
        ADManager.Init();
        RunGetSystemConfig();
    }

    private void Fail()
    {
        EngineLog.Error("归因失败");
        UILoadTip.ShowMessageBox("Network Error", MessageShowType.TwoButton, LoadStyle.StyleEnum.Style_Retry, RunContinuation, EngineLoop.Quit);
    }

    /// <summary>Also the OK of its own box, which repeats only this request.</summary>
    private async Task GetSystemConfig()
    {
        bool answered;
        try
        {
            answered = await HotUpdateHttp.GetSystemConfig();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            answered = false;
        }

        if (answered)
        {
            Init = true;
            return;
        }

        UILoadTip.ShowMessageBox(
            "Network Error",
            MessageShowType.TwoButton,
            LoadStyle.StyleEnum.Style_Retry,
            RunGetSystemConfig,
            EngineLoop.Quit);
    }

    /// <summary>
    /// The interface language: chosen from the region on the first start and stored by name; later starts
    /// read the stored name back and ignore the region. Nothing changes in the editor simulation without an
    /// editor language.
    /// </summary>
    private static void InitLanguageSettings()
    {
        if (ResourceModule.PlayMode == ResourcePlayMode.EditorSimulation && Localization.EditorLanguage == Language.Unspecified)
        {
            return;
        }

        var language = Localization.Language;
        if (FrameworkSettings.HasSetting(SettingKeys.Language))
        {
            var stored = FrameworkSettings.GetString(SettingKeys.Language);
            try
            {
                language = ParseLanguage(stored);
            }
            catch (ArgumentException e)
            {
                EngineLog.Error(string.Format("Init language error, reason {0}", e.Message));
            }
        }
        else
        {
            language = LanguageUtils.GetLanguage(Constant.region);
            FrameworkSettings.SetString(SettingKeys.Language, language.ToString());
            FrameworkSettings.Save();
        }

        Localization.Language = language;
        EngineLog.Info(string.Format("Init language settings complete, current language is '{0}'.", language));
    }

    /// <summary>A member of the language enumeration by its exact, case-sensitive name.</summary>
    /// <exception cref="ArgumentException">the text is not a member's name.</exception>
    private static Language ParseLanguage(string text)
    {
        // The enumeration's parser also takes numbers and padded names; only the exact names are stored.
        if (!Enum.GetNames<Language>().Contains(text, StringComparer.Ordinal))
        {
            throw new ArgumentException($"Requested value '{text}' was not found.");
        }

        return Enum.Parse<Language>(text);
    }

    internal static void ResetForTests() => StartFacade = SdkManager.Init;
}
