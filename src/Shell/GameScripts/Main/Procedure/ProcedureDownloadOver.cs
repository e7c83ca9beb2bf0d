using Platform.Engine;
using Platform.Framework;

namespace GameMain;

/// <summary>Marks the end of the patch download and goes on to assembly loading (or first to cache clearing when asked).</summary>
public sealed class ProcedureDownloadOver : ProcedureBase
{
    private bool _needClearCache;

    public override bool UseNativeDialog { get; }

    /// <summary>Routes the chain through cache clearing; nothing in the launcher sets it.</summary>
    internal bool NeedClearCache
    {
        set => _needClearCache = value;
    }

    protected override void OnEnter(IProcedureOwner owner)
    {
        EngineLog.Info("下载完成!!!");
        UILoadMgr.Show(UIDefine.UILoadUpdate, "下载完成...");
    }

    protected override void OnUpdate(IProcedureOwner owner, float elapseSeconds, float realElapseSeconds)
    {
        if (_needClearCache)
        {
            ChangeState<ProcedureClearCache>(owner);
        }
        else
        {
            ChangeState<ProcedureLoadAssembly>(owner);
        }
    }
}
