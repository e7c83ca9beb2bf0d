using GameMain;
using Platform.Engine;
using Platform.Framework;
using Platform.Resources;
using Servers.HotUpdate;
using ProcedureBase = GameMain.ProcedureBase;

namespace ServersTests.HotUpdate;

/// <summary>
/// The launcher's resource procedures against the real hot-update server: the facade on the no-SDK binding,
/// the launcher's windows registered, the sample game as the only hot-update assembly, the resource-host
/// request switched on. Procedures run under the framework's module from an idle entrance.
/// </summary>
public abstract class LauncherChainTestBase : HotUpdateTestBase
{
    protected static readonly Type[] Procedures =
    {
        typeof(ProcedureInitPackage), typeof(ProcedureInitResources), typeof(ProcedureUpdateVersion), typeof(ProcedureUpdateManifest),
        typeof(ProcedureCreateDownloader), typeof(ProcedureDownloadFile), typeof(ProcedureDownloadOver), typeof(ProcedureClearCache),
        typeof(ProcedurePreload), typeof(ProcedureLoadAssembly), typeof(ProcedureStartGame),
    };

    /// <summary>The procedures entered, in order, as seen frame by frame.</summary>
    protected List<string> Visited { get; } = new();

    protected static string? Status => WindowModule.GetWindow<UILoadUpdate>()?.UserData.FirstOrDefault() as string;

    protected static UILoadTip? Box => WindowModule.GetWindow<UILoadTip>();

    protected static string? BoxText => Box?.UserData.FirstOrDefault() as string;

    protected static string VersionPath => HotUpdateServer.ContentPath + "/" + ResourceModule.DefaultPackageName + ".version";

    protected static string ManifestPath(string version) => HotUpdateServer.ContentPath + "/" + ResourceModule.DefaultPackageName + "_" + version + ".json";

    protected override void AfterRestart()
    {
        HotUpdateHttpTests.StartFacade();
        UILoadMgr.Initialize();
        GlobalSettings.HotUpdateAssemblyFiles = new[] { SampleGame.MainAssemblyAddress };
        GlobalSettings.EnableUpdateData = true;
        Visited.Clear();
    }

    /// <summary>Enters the procedure from the idle entrance, with every resource procedure registered.</summary>
    protected T Start<T>() where T : ProcedureBase
    {
        var procedure = ProcedureHarness.StartAt<T>(Procedures);
        Note();
        return procedure;
    }

    /// <summary>Steps frames until the condition holds, noting each procedure entered.</summary>
    protected void RunUntil(Func<bool> condition, float frameSeconds = 1f / 60f, string what = "the chain did not get there")
    {
        Assert.True(LoopbackTestBase.Pump(() =>
        {
            Note();
            return condition();
        }, frameSeconds), what + "; visited " + string.Join(", ", Visited));
    }

    protected void RunUntil<T>(float frameSeconds = 1f / 60f) where T : ProcedureBase =>
        RunUntil(() => ProcedureModule.CurrentProcedure is T, frameSeconds, "never reached " + typeof(T).Name);

    protected void RunUntilBox(float frameSeconds = 1f / 60f) => RunUntil(() => Box is not null, frameSeconds, "no box opened");

    /// <summary>Presses OK (true) or Cancel (false) on the open box.</summary>
    protected static void Press(bool ok)
    {
        var box = Box ?? throw new InvalidOperationException("no box is open");
        ProcedureHarness.OnMainThread(ok ? box.OnClickUpdateBtn : box.OnClickIgnoreBtn);
    }

    private void Note()
    {
        var name = ProcedureModule.CurrentProcedure?.GetType().Name;
        if (name is not null && (Visited.Count == 0 || Visited[^1] != name))
        {
            Visited.Add(name);
        }
    }
}
