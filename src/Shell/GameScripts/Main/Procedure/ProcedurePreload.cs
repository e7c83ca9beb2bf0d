using System.Collections;
using Platform.Engine;
using Platform.Framework;
using Platform.Resources;

namespace GameMain;

/// <summary>
/// Loads every asset the package tags "PRELOAD", all at once, shows the share of them counted in request order
/// up to the first still loading, and moves on to assembly loading when all have reported back (a failed asset
/// counts as done).
/// </summary>
public sealed class ProcedurePreload : ProcedureBase
{
    public const string PreloadTag = "PRELOAD";

    private readonly OrderedDictionary<string, bool> _loadedFlag = new(StringComparer.Ordinal);
    private static readonly WaitForEndOfFrame EndOfFrame = new();

    private readonly bool _needProLoadConfig = true;
    private float _progress;
    private AssetLoadCallbacks? m_PreLoadAssetCallbacks;

    public override bool UseNativeDialog => true;

    protected override void OnInit(IProcedureOwner owner) =>
        m_PreLoadAssetCallbacks = new AssetLoadCallbacks(OnPreLoadAssetSuccess, OnPreLoadAssetFailure);

    protected override void OnEnter(IProcedureOwner owner)
    {
        _loadedFlag.Clear();
        UILoadMgr.Show(UIDefine.UILoadUpdate, string.Format(LoadText.Instance.Label_Load_Load_Progress, 0));
        EventBus.Send(LauncherEvents.RefreshVersion);
        if (_needProLoadConfig)
        {
            LoadAllConfig();
        }
    }

    protected override void OnUpdate(IProcedureOwner owner, float elapseSeconds, float realElapseSeconds)
    {
        var total = _loadedFlag.Count == 0 ? 1 : _loadedFlag.Count;
        var loaded = _loadedFlag.Count == 0 ? 1 : 0;
        foreach (var done in _loadedFlag.Values)
        {
            if (!done)
            {
                break;
            }

            loaded++;
        }

        var texts = LoadText.Instance;
        if (_loadedFlag.Count > 0)
        {
            UILoadMgr.Show(UIDefine.UILoadUpdate, string.Format(texts.Label_Load_Load_Progress, (float)loaded / total * 100));
        }
        else
        {
            LoadUpdateLogic.Instance.DownProgressAction?.Invoke(_progress);
            UILoadMgr.Show(
                UIDefine.UILoadUpdate,
                Math.Abs(_progress - 1f) < 0.001f
                    ? texts.Label_Load_Load_Complete
                    : string.Format(texts.Label_Load_Load_Progress, string.Format("{0:f1}", _progress * 100)));
        }

        if (loaded >= total)
        {
            ChangeState<ProcedureLoadAssembly>(owner);
        }
    }

    /// <summary>Eases the shown progress to <paramref name="value"/> over <paramref name="duration"/> seconds of game time, one step at the end of each frame.</summary>
    public IEnumerator SmoothValue(float value, float duration, Action? callback)
    {
        var time = 0f;
        while (time < duration)
        {
            time += GameClock.DeltaTime;
            _progress = Math.Clamp(time / duration, 0f, 1f) * value;
            yield return EndOfFrame;
        }

        _progress = value;
        callback?.Invoke();
    }

    private void LoadAllConfig()
    {
        if (ResourceModule.PlayMode == ResourcePlayMode.EditorSimulation)
        {
            return;
        }

        foreach (var info in ResourceModule.FindAssetsByTag(PreloadTag))
        {
            PreLoad(info.Address);
        }
    }

    private void PreLoad(string location)
    {
        _loadedFlag[location] = false;
        ResourceModule.LoadAsset(location, typeof(object), m_PreLoadAssetCallbacks!, null, string.Empty);
    }

    private void OnPreLoadAssetSuccess(string assetName, object asset, float duration, object? userData)
    {
        EngineLog.Debug(string.Format("Success preload asset from '{0}' duration '{1}'.", assetName, duration));
        MarkDone(assetName);
    }

    private void OnPreLoadAssetFailure(string assetName, ResourceOperationStatus status, string errorMessage, object? userData)
    {
        EngineLog.Warning(string.Format("Can not preload asset from '{0}' with error message '{1}'.", assetName, errorMessage));
        MarkDone(assetName);
    }

    /// <summary>Counts an asset as done; a late report of an entry cleared by a new entry adds nothing.</summary>
    private void MarkDone(string assetName)
    {
        if (_loadedFlag.ContainsKey(assetName))
        {
            _loadedFlag[assetName] = true;
        }
    }
}
