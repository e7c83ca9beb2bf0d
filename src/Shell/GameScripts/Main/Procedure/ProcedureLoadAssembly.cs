using System.Reflection;
using Platform.Engine;
using Platform.Framework;
using Platform.HotUpdate;
using Platform.Resources;
using Platform.Tasks;

namespace GameMain;

/// <summary>
/// Supplies the ahead-of-time metadata, loads the hot-update assemblies from the resource package one after
/// another, then enters <see cref="ProcedureStartGame"/> and calls the game's entry "GameApp.Entrance" with the
/// list of loaded assemblies. The resource package hands out an assembly's bytes only after they have matched
/// the size and SHA-256 of its manifest, so no downloaded code runs unchecked.
/// </summary>
public sealed class ProcedureLoadAssembly : ProcedureBase
{
    private const string EntryTypeName = "GameApp";
    private const string EntryMethodName = "Entrance";
    private const MetadataMatch MetadataMode = MetadataMatch.Superset;

    /// <summary>The box shown when the main assembly cannot be had.</summary>
    internal const string MissingGameText = "Game files missing! Click and retry";

    private bool m_enableAddressable = true;
    /// <summary>
    /// Open assembly requests: raised before a load is awaited and lowered when it reports, whether
    /// or not an asset came back.
    /// </summary>
    private int m_LoadAssetCount;
    private int m_LoadMetadataAssetCount;
    private int m_FailureAssetCount;
    private int m_FailureMetadataAssetCount;
    private bool m_LoadAssemblyComplete;
    private bool m_LoadMetadataAssemblyComplete;
    /// <summary>
    /// Set once the loop has gone through the whole list. Until then a counter of 0 only means that
    /// nothing is open at the moment, not that the work is finished.
    /// </summary>
    private bool m_LoadAssemblyWait;
    private bool m_LoadMetadataAssemblyWait;
    /// <summary>
    /// Stays null when the main assembly was not delivered, was rejected or was not found;
    /// AllAssemblyLoadComplete then offers the retry box.
    /// </summary>
    private Assembly? m_MainLogicAssembly;
    private List<Assembly> m_HotfixAssemblys = new();
    private IProcedureOwner? m_procedureOwner;

    public override bool UseNativeDialog => true;

    /// <summary>Raised once the game's entry has returned: the game has started.</summary>
    internal static event Action? GameStarted;

    /// <summary>Assemblies whose image was rejected.</summary>
    internal int FailureAssetCount => m_FailureAssetCount;

    /// <summary>Metadata assets whose supply raised an error.</summary>
    internal int FailureMetadataAssetCount => m_FailureMetadataAssetCount;

    /// <summary>The loaded hot-update assemblies, in load order.</summary>
    internal IReadOnlyList<Assembly> HotfixAssemblies => m_HotfixAssemblys;

    /// <summary>Assets are addressed by bare file name (the default) or by their folder path in the package.</summary>
    internal bool EnableAddressable
    {
        get => m_enableAddressable;
        set => m_enableAddressable = value;
    }

    protected override void OnEnter(IProcedureOwner owner)
    {
        EngineLog.Debug("enter ProcedureLoadAssembly");
        LoadUpdateLogic.Instance.DownloadCompleteAction?.Invoke(1);
        m_procedureOwner = owner;

        // A retry enters again: nothing of the run before counts.
        m_LoadAssetCount = 0;
        m_LoadMetadataAssetCount = 0;
        m_LoadAssemblyWait = false;
        m_LoadMetadataAssemblyWait = false;
        m_MainLogicAssembly = null;
        // Runs synchronously up to its first unfinished await, so the completion flags of an
        // earlier run are cleared before OnUpdate can read them.
        LoadAssembly().Forget();
    }

    protected override void OnUpdate(IProcedureOwner owner, float elapseSeconds, float realElapseSeconds)
    {
        if (m_LoadAssemblyComplete && m_LoadMetadataAssemblyComplete)
        {
            AllAssemblyLoadComplete();
        }
    }

    private async Task LoadAssembly()
    {
        m_LoadAssemblyComplete = false;
        m_HotfixAssemblys = new List<Assembly>();
        if (GlobalSettings.HotUpdateEnabled)
        {
            m_LoadMetadataAssemblyComplete = false;
            LoadMetadataForAOTAssembly();
        }
        else
        {
            m_LoadMetadataAssemblyComplete = true;
        }

        if (GlobalSettings.HotUpdateEnabled && ResourceModule.PlayMode != ResourcePlayMode.EditorSimulation)
        {
            foreach (var name in GlobalSettings.HotUpdateAssemblyFiles)
            {
                var location = GetLocation(name);
                EngineLog.Debug("LoadAsset: [ " + location + " ]");
                m_LoadAssetCount++;
                var asset = await ResourceModule.LoadAssetAsync<TextAsset>(location);
                LoadAssetSuccess(asset);
            }

            m_LoadAssemblyWait = true;
        }
        else
        {
            m_MainLogicAssembly = GetMainLogicAssembly();
        }

        if (m_LoadAssetCount == 0)
        {
            m_LoadAssemblyComplete = true;
        }
    }

    private void LoadAssetSuccess(TextAsset? textAsset)
    {
        m_LoadAssetCount--;
        if (textAsset is null)
        {
            EngineLog.Warning("Load Assembly failed.");
            return;
        }

        var assetName = textAsset.Name;
        EngineLog.Debug("LoadAssetSuccess, assetName: [ " + assetName + " ]");
        var loaded = false;
        try
        {
            var assembly = HotUpdateAssemblies.LoadFromBytes(textAsset.Bytes);
            if (string.Equals(assetName, GlobalSettings.MainAssemblyFileName, StringComparison.Ordinal))
            {
                m_MainLogicAssembly = assembly;
            }

            m_HotfixAssemblys.Add(assembly);
            EngineLog.Debug("Assembly [ " + assembly.GetName().Name + " ] loaded");
            loaded = true;
        }
        catch (Exception e)
        {
            m_FailureAssetCount++;
            EngineLog.Exception(e);
        }
        finally
        {
            m_LoadAssemblyComplete = m_LoadAssemblyWait && m_LoadAssetCount == 0;
        }

        if (loaded)
        {
            ResourceModule.ReleaseAsset(textAsset);
        }
    }

    private void LoadMetadataForAOTAssembly()
    {
        var names = GlobalSettings.MetadataAssemblyFiles;
        if (names.Count == 0)
        {
            m_LoadMetadataAssemblyComplete = true;
            return;
        }

        foreach (var name in names)
        {
            var location = GetLocation(name);
            EngineLog.Debug("LoadMetadataAsset: [ " + location + " ]");
            m_LoadMetadataAssetCount++;
            ResourceModule.LoadAsset<TextAsset>(location, LoadMetadataAssetSuccess);
        }

        m_LoadMetadataAssemblyWait = true;
        if (m_LoadMetadataAssetCount == 0)
        {
            m_LoadMetadataAssemblyComplete = true;
        }
    }

    private void LoadMetadataAssetSuccess(TextAsset? textAsset)
    {
        m_LoadMetadataAssetCount--;
        if (textAsset is null)
        {
            EngineLog.Debug("LoadMetadataAssetSuccess:Load Metadata failed.");
        }
        else
        {
            var assetName = textAsset.Name;
            EngineLog.Debug("LoadMetadataAssetSuccess, assetName: [ " + assetName + " ]");
            try
            {
                var result = AotMetadata.LoadMetadataForAOTAssembly(textAsset.Bytes, MetadataMode);
                EngineLog.Warning($"LoadMetadataForAOTAssembly:{assetName}. mode:{MetadataMode.LogName()} ret:{result.LogName()}");
                ResourceModule.ReleaseAsset(textAsset);
            }
            catch (Exception e)
            {
                m_FailureMetadataAssetCount++;
                EngineLog.Error(e.Message);
            }
        }

        m_LoadMetadataAssemblyComplete = m_LoadMetadataAssemblyWait && m_LoadMetadataAssetCount == 0;
    }

    /// <summary>The hot-update assemblies among those already in the process (the editor, where they are built in).</summary>
    private Assembly? GetMainLogicAssembly()
    {
        m_HotfixAssemblys.Clear();
        Assembly? main = null;
        var names = GlobalSettings.HotUpdateAssemblyFiles;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var fileName = assembly.GetName().Name + ".dll";
            if (string.Equals(fileName, GlobalSettings.MainAssemblyFileName, StringComparison.Ordinal))
            {
                main = assembly;
            }

            foreach (var name in names)
            {
                if (string.Equals(fileName, name, StringComparison.Ordinal))
                {
                    m_HotfixAssemblys.Add(assembly);
                }
            }

            if (main is not null && m_HotfixAssemblys.Count == names.Count)
            {
                break;
            }
        }

        return main;
    }

    private void AllAssemblyLoadComplete()
    {
        var owner = m_procedureOwner!;
        // Leaves this procedure first: both completion flags remain set, so a further OnUpdate
        // here would call the entry again.
        ChangeState<ProcedureStartGame>(owner);
        if (m_MainLogicAssembly is null)
        {
            EngineLog.Error("Main logic assembly missing.");
            ShowMissingGameBox(owner);
            return;
        }

        // The lookup is case-sensitive and takes a full name, so the type must stand outside any
        // namespace.
        var appType = m_MainLogicAssembly.GetType(EntryTypeName);
        if (appType is null)
        {
            EngineLog.Error($"Main logic type '{EntryTypeName}' missing.");
            return;
        }

        // Finds public methods only, and throws if the name is overloaded.
        var entry = appType.GetMethod(EntryMethodName);
        if (entry is null)
        {
            EngineLog.Error($"Main logic entry method '{EntryMethodName}' missing.");
            return;
        }

        // The null target requires a static method. The outer array is the argument list, the
        // inner one its single object[] argument, whose element 0 is the list of assemblies. An
        // exception in the entry surfaces as TargetInvocationException, and GameStarted is then
        // not raised.
        entry.Invoke(null, new object?[] { new object?[] { m_HotfixAssemblys } });
        GameStarted?.Invoke();
    }

    /// <summary>
    /// Without the main assembly there is no game to start: the box says so; OK runs the resource steps again
    /// from the package initialisation, Cancel quits.
    /// </summary>
    private static void ShowMissingGameBox(IProcedureOwner owner) =>
        UILoadTip.ShowMessageBox(
            MissingGameText,
            MessageShowType.TwoButton,
            LoadStyle.StyleEnum.Style_Retry,
            () => owner.ChangeState<ProcedureInitPackage>(),
            EngineLoop.Quit);

    internal static void ResetForTests() => GameStarted = null;

    private string GetLocation(string name) =>
        m_enableAddressable
            ? name
            : string.Join("/", "Assets", GlobalSettings.AssemblyAssetFolder, name + GlobalSettings.AssemblyAssetExtension).Replace('\\', '/');
}
